using System.Numerics;

namespace Platform;

/// <summary>
/// One frame's input as <see cref="InputState"/> holds it once its source has filled it: the keys held, pressed,
/// released and to be released next frame (one bit a <see cref="Key"/>), the pointer's state (bits: held 1,
/// pressed 2, released 4, released next 8, window focus 16), its position and the stick.
/// </summary>
public readonly record struct InputFrame(uint Held, uint Pressed, uint Released, uint ReleaseNext, byte Pointer, Vector2 PointerPosition, Vector2 Stick);
