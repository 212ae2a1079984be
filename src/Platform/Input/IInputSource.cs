namespace Platform;

/// <summary>
/// Where a frame's input comes from: the devices in the window; nothing, a script, a virtual finger or a fuzzer
/// elsewhere. <see cref="World.Tick"/> calls <see cref="Fill"/> once at the start of every frame, after the input
/// model has begun the frame and before the UI sees a press: a source reports every key and pointer change since the
/// last frame, in the order they happened. A source must not touch the scene.
/// </summary>
public interface IInputSource
{
    void Fill(InputState input, World world);
}
