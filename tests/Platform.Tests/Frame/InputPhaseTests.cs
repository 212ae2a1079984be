/*
 * Feeds scripted fingers and keys to a world and checks in which frame the components see them.
 * The script is the world's input source, so what a test sets between two runs is taken in by the
 * next frame, before any update. Most tests run one frame without input first, so that the parts
 * have started; that frame also leaves an entry in the readers' lists.
 */
using System.Numerics;
using Platform.UI;
using R3;

namespace Platform.Tests.Frame;

/// <summary>Input is the first phase of a frame: whatever made the scene's parts, and in whatever order, they read the same input.</summary>
public sealed class InputPhaseTests : IDisposable
{
    private const float Dt = 1f / 60f;
    /// <summary>
    /// The screen is 540 by 960, so a finger at X 270 is in the middle and every position used
    /// below falls on it.
    /// </summary>
    private readonly World world = new() { RethrowHookExceptions = true, ScreenSize = new Vector2(540, 960) };
    private readonly ScriptedInput finger = new();

    public InputPhaseTests() => world.InputSource = finger;

    public void Dispose() => world.Dispose();

    private sealed class StickReader : Component
    {
        public FloatingJoystick? Stick;
        public readonly List<Vector2> Seen = new();
        /// <summary>
        /// Adds one direction a frame. Without a stick set it searches the world, and there must
        /// then be one to find.
        /// </summary>
        protected override void OnUpdate() => Seen.Add(Stick?.Direction ?? World.FindFirst<FloatingJoystick>()!.Direction);
    }

    private sealed class KeyCounter : Component
    {
        public int Downs, Ups, HeldFrames;
        protected override void OnUpdate()
        {
            // Down and up are true in the one frame where the key changes, while GetKey is true in
            // each frame it is held. Comparing the counts shows a repeated press or a lost
            // release.
            if (World.Input.GetKeyDown(Key.B)) Downs++;
            if (World.Input.GetKeyUp(Key.B)) Ups++;
            if (World.Input.GetKey(Key.B)) HeldFrames++;
        }
    }

    /// <summary>
    /// The area is stretched over the whole canvas, so a press anywhere on it takes hold of the
    /// stick.
    /// </summary>
    private FloatingJoystick MakeStick()
    {
        var canvas = new GameObject("Canvas").AddComponent<Canvas>();
        var area = new GameObject("Joystick", canvas.Transform);
        area.AddComponent<RectTransform>(r => r.Stretch());
        return area.AddComponent<FloatingJoystick>();
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_finger_moves_the_stick_in_the_frame_it_drags_whichever_was_made_first(bool readerFirst)
    {
        StickReader reader;
        FloatingJoystick stick;
        if (readerFirst) { reader = new GameObject("Reader").AddComponent<StickReader>(); stick = MakeStick(); }
        else { stick = MakeStick(); reader = new GameObject("Reader").AddComponent<StickReader>(); }
        reader.Stick = stick;
        world.RunFrames(1, Dt);

        // Pressing only sets the finger down, so the direction is still zero in this frame; the
        // drag in the next one gives it a length.
        finger.Press(new Vector2(270, 700));
        world.RunFrames(1, Dt);
        // A drag of 300 to the right is past the stick's reach, and the direction stops at length
        // 1.
        finger.MoveTo(new Vector2(270 + 300, 700));
        world.RunFrames(1, Dt);
        finger.Lift();
        world.RunFrames(1, Dt);

        // One entry for each frame: idle, pressed, dragged, lifted. A reader that lagged by a
        // frame would show the (1, 0) last.
        Assert.Equal([Vector2.Zero, Vector2.Zero, new Vector2(1, 0), Vector2.Zero], reader.Seen);
    }

    [Fact]
    public void A_press_goes_to_the_element_under_it_before_any_update_of_the_frame()
    {
        var canvas = new GameObject("Canvas").AddComponent<Canvas>();
        var seenInUpdate = new List<bool>();
        var pressed = false;
        // The reader is made before the button: it still sees the press in the frame the press happened.
        new GameObject("Reader").AddComponent<Probe>().OnUpdateAction = () => seenInUpdate.Add(pressed);
        var button = new GameObject("Button", canvas.Transform);
        button.AddComponent<RectTransform>(r => r.Stretch());
        button.AddComponent<UiImage>();
        // Runs in the input phase, so the flag is already set when the reader's update looks at
        // it.
        button.AddComponent<UiPointer>().OnPointerDown.Subscribe(_ => pressed = true);
        world.RunFrames(1, Dt);

        finger.Click(new Vector2(100, 100));
        world.RunFrames(1, Dt);

        // The first entry is from the frame before the click.
        Assert.Equal([false, true], seenInUpdate);
    }

    [Fact]
    public void A_tap_shorter_than_a_frame_is_a_press_held_for_one_frame_and_a_release_in_the_next()
    {
        var counter = new GameObject("Counter").AddComponent<KeyCounter>();
        world.RunFrames(1, Dt);
        // Down and up both happen before the next frame. The press must not be lost, so the
        // release waits a frame.
        finger.Tap(Key.B);
        world.RunFrames(1, Dt);
        Assert.Equal((1, 0, 1), (counter.Downs, counter.Ups, counter.HeldFrames));
        world.RunFrames(2, Dt);
        // Two frames are run: the first brings the release and the second must add nothing.
        Assert.Equal((1, 1, 1), (counter.Downs, counter.Ups, counter.HeldFrames));
    }

    /// <summary>
    /// These names are also the cases of the switch below; the last one is taken by its default
    /// branch.
    /// </summary>
    public static TheoryData<string> Drivers => new() { "script", "written between frames", "headless host" };

    [Theory]
    [MemberData(nameof(Drivers))]
    public void A_key_held_for_three_frames_is_pressed_once_whoever_drives_the_frames(string driver)
    {
        var counter = new GameObject("Counter").AddComponent<KeyCounter>();
        world.RunFrames(1, Dt);
        switch (driver)
        {
            case "script":
                finger.Hold(Key.B);
                world.RunFrames(3, Dt);
                break;
            case "written between frames":
                // The source is removed so that it can't overwrite the keys the test writes
                // itself.
                world.InputSource = null;
                // Writing a key as down when it already is down must not count as a new press.
                for (var i = 0; i < 3; i++) { world.Input.SetKey(Key.B, true); world.Tick(Dt); }
                break;
            default:
                finger.Hold(Key.B);
                // The host runs the frames itself, and must treat input just as the world's own
                // calls do.
                Hosting.HeadlessHost.Run(world, new Hosting.HostOptions { Frames = 3, Dt = Dt });
                break;
        }
        Assert.Equal((1, 3), (counter.Downs, counter.HeldFrames));
    }
}

/// <summary>A component that runs what a test gives it in its update.</summary>
internal sealed class Probe : Component
{
    /// <summary>
    /// May be left null, and the update then does nothing.
    /// </summary>
    public Action? OnUpdateAction;
    protected override void OnUpdate() => OnUpdateAction?.Invoke();
}
