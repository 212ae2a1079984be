using System.Numerics;
using R3;

namespace Platform.UI;

/// <summary>A press on the screen UI: where it was (window pixels, UI space: y up) and the raycast target it hit.</summary>
public readonly record struct UiPointerEvent(Vector2 Position, GameObject Target);

/// <summary>
/// Reports presses on its element. A press goes to the topmost raycast target under the pointer (the last drawn);
/// from there it goes to the nearest active <see cref="UiPointer"/> on that object or above it, and to no other.
/// Inactive elements and groups that do not block raycasts take no presses, so a press falls through to what is
/// beneath them. An element with a pointer and a rect but no graphic takes presses on its whole rect, so a group
/// holding only a label can be the tap target. Presses are pushed in the update phase of the frame on which the
/// pointer went down.
/// </summary>
public sealed class UiPointer : Component
{
    private readonly PointerSubject pointerDown = new();

    public Observable<UiPointerEvent> OnPointerDown => pointerDown;

    internal void Raise(in UiPointerEvent e) => pointerDown.OnNext(e);

    protected override void OnDestroy() => pointerDown.OnCompleted();

    // Named here so that its subscribing is precompiled with the engine (see Platform.Reactive.UnitSubject).
    private sealed class PointerSubject : Subject<UiPointerEvent>
    {
        protected override IDisposable SubscribeCore(Observer<UiPointerEvent> observer) => base.SubscribeCore(observer);
    }
}
