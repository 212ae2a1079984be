/*
 * Sends fake X events to a live game window and checks, frame by frame, what World.Input makes of
 * them. Each test opens a second X connection with OpenFakeInput, builds a script keyed by frame
 * number, and hands it to a Player, which WindowHost.Run takes as a painter; the steps therefore
 * run inside the window's own loop. An InputLog component records the input model at each update,
 * and the assertions read that list once the run is over. The pointer has to be moved into the
 * window before a key or button is sent.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Platform;
using Platform.Hosting;
using Platform.Raylib;

namespace Window.Tests;

/// <summary>
/// Real key and mouse events, sent to the X server through its test extension, reach the game's input model the
/// way a player's do.
/// </summary>
public sealed partial class InputTests
{
    /// <summary>
    /// X keysyms. Fake key events take keycodes, which depend on the keyboard map, so each goes
    /// through XKeysymToKeycode first.
    /// </summary>
    private const ulong RightArrow = 0xff53, LetterW = 0x0077, F11 = 0xffc8;

    /// <summary>Writes down what the game sees of the input, frame by frame.</summary>
    private sealed class InputLog : Component
    {
        public readonly List<(bool Right, bool RightDown, bool W, float Horizontal, PointerPhase Pointer, Vector2 At)> Frames = new();

        protected override void OnUpdate()
        {
            var i = World.Input;
            Frames.Add((i.GetKey(Key.Right), i.GetKeyDown(Key.Right), i.GetKey(Key.W), i.GetAxisRaw("Horizontal"), i.Pointer, i.PointerPosition));
        }
    }

    /// <summary>Plays a script of X events, one step on the frame it names, from inside the window's drawing.</summary>
    private sealed class Player(IntPtr display, Dictionary<int, Action<IntPtr>> script) : IScreenPainter
    {
        /// <summary>
        /// Counts the calls of Paint from 0; the script's keys are these numbers.
        /// </summary>
        private int frame;

        public (int Width, int Height) Size { get; private set; }

        public (int Width, int Height) Monitor { get; private set; }

        public void Paint(World world, int width, int height)
        {
            Size = (width, height);
            // Read here because raylib knows the monitors only while a window is open.
            var m = Raylib_cs.Raylib.GetCurrentMonitor();
            Monitor = (Raylib_cs.Raylib.GetMonitorWidth(m), Raylib_cs.Raylib.GetMonitorHeight(m));
            // Nothing reads from this connection, so without the flush the events could wait in
            // Xlib's buffer past the frame they belong to.
            if (script.TryGetValue(frame++, out var step)) { step(display); XFlush(display); }
        }
    }

    [Fact]
    public void Keys_and_the_mouse_button_reach_the_input_model_frame_by_frame_and_F11_fills_the_screen()
    {
        var display = OpenFakeInput();
        try
        {
            var right = XKeysymToKeycode(display, RightArrow);
            var w = XKeysymToKeycode(display, LetterW);
            Vector2 window = default;
            // Right is down from step 5 to step 12, W and the button from 15 to 22, so the two
            // holds stay apart. F11 comes last, so the pointer's position is measured in the small
            // window.
            var script = new Dictionary<int, Action<IntPtr>>
            {
                // Point into the window first: without a window manager the keyboard follows the pointer.
                [2] = d => { window = Raylib_cs.Raylib.GetWindowPosition(); XTestFakeMotionEvent(d, -1, (int)window.X + 30, (int)window.Y + 20, 0); },
                [5] = d => XTestFakeKeyEvent(d, right, 1, 0),
                [12] = d => XTestFakeKeyEvent(d, right, 0, 0),
                [15] = d => { XTestFakeKeyEvent(d, w, 1, 0); XTestFakeButtonEvent(d, 1, 1, 0); },
                [22] = d => { XTestFakeKeyEvent(d, w, 0, 0); XTestFakeButtonEvent(d, 1, 0, 0); },
                [25] = d => XTestFakeKeyEvent(d, XKeysymToKeycode(d, F11), 1, 0),
                [26] = d => XTestFakeKeyEvent(d, XKeysymToKeycode(d, F11), 0, 0),
            };
            var player = new Player(display, script);
            using var world = new World();
            var log = new GameObject(world, "Log").AddComponent<InputLog>();

            // The 32 frames leave a few after F11 for the new size to reach Paint.
            var exit = WindowHost.Run(world, new HostOptions { Frames = 32, Dt = 1f / 60f, WindowWidth = 160, WindowHeight = 120, WindowSizeGiven = true }, [player]);

            Assert.Equal(0, exit);
            var frames = log.Frames;
            var held = frames.FindAll(f => f.Right);
            // Down at step 5 and up at step 12 is nominally 7 frames; the range allows for either
            // event arriving late.
            Assert.InRange(held.Count, 4, 10);
            // Together with the check of the first held frame below: the press is reported once,
            // at the very start of the hold.
            Assert.Single(frames, f => f.RightDown);
            var firstHeld = frames.FindIndex(f => f.Right);
            Assert.True(frames[firstHeld].RightDown, "the key's first frame is not its press");
            Assert.All(held, f => Assert.Equal(1f, f.Horizontal));
            Assert.False(frames[^1].Right);
            Assert.Contains(frames, f => f.W);

            Assert.Single(frames, f => f.Pointer == PointerPhase.Pressed);
            Assert.Single(frames, f => f.Pointer == PointerPhase.Released);
            var press = frames.Find(f => f.Pointer == PointerPhase.Pressed);
            // Step 2 put the pointer 30 right and 20 down from the window's corner, so that is the
            // position expected; 1.5 pixels of slack covers rounding.
            Assert.True(Vector2.Distance(press.At, new Vector2(30, 20)) < 1.5f, $"pressed at {press.At}");
            Assert.Contains(frames, f => f.Pointer == PointerPhase.Held);

            // F11 fills the screen with the window.
            Assert.Equal(player.Monitor, player.Size);
            // Without this, a window that never grew would pass on a monitor of just that size.
            Assert.NotEqual((160, 120), player.Size);
        }
        finally
        {
            XCloseDisplay(display);
        }
    }

    /// <summary>
    /// A key that is already up when the frame looks must still count as down for that one frame,
    /// or quick taps would be lost.
    /// </summary>
    [Fact]
    public void A_tap_shorter_than_a_frame_is_one_press_of_one_frame()
    {
        var display = OpenFakeInput();
        try
        {
            var right = XKeysymToKeycode(display, RightArrow);
            var script = new Dictionary<int, Action<IntPtr>>
            {
                [2] = d => { var at = Raylib_cs.Raylib.GetWindowPosition(); XTestFakeMotionEvent(d, -1, (int)at.X + 30, (int)at.Y + 20, 0); },
                // Down and up between two frames: the window sees the key up again when it next looks.
                [6] = d => { XTestFakeKeyEvent(d, right, 1, 0); XTestFakeKeyEvent(d, right, 0, 0); },
            };
            using var world = new World();
            var log = new GameObject(world, "Log").AddComponent<InputLog>();

            var exit = WindowHost.Run(world, new HostOptions { Frames = 14, Dt = 1f / 60f, WindowWidth = 160, WindowHeight = 120, WindowSizeGiven = true }, [new Player(display, script)]);

            Assert.Equal(0, exit);
            var pressed = Assert.Single(log.Frames, f => f.RightDown);
            Assert.True(pressed.Right);
            // With the line above, the key is held in the frame of its press and in no other.
            Assert.Single(log.Frames, f => f.Right);
        }
        finally
        {
            XCloseDisplay(display);
        }
    }

    /// <summary>
    /// The pointer has one phase a frame, so a press and a release cannot share one: the release
    /// must show a frame later, even though both events arrived together.
    /// </summary>
    [Fact]
    public void A_click_shorter_than_a_frame_is_a_press_in_one_frame_and_a_release_in_the_next()
    {
        var display = OpenFakeInput();
        try
        {
            var script = new Dictionary<int, Action<IntPtr>>
            {
                [2] = d => { var at = Raylib_cs.Raylib.GetWindowPosition(); XTestFakeMotionEvent(d, -1, (int)at.X + 30, (int)at.Y + 20, 0); },
                // Down and up between two frames, as a quick click or a tap on a touch screen gives them.
                [6] = d => { XTestFakeButtonEvent(d, 1, 1, 0); XTestFakeButtonEvent(d, 1, 0, 0); },
            };
            using var world = new World();
            var log = new GameObject(world, "Log").AddComponent<InputLog>();

            var exit = WindowHost.Run(world, new HostOptions { Frames = 14, Dt = 1f / 60f, WindowWidth = 160, WindowHeight = 120, WindowSizeGiven = true }, [new Player(display, script)]);

            Assert.Equal(0, exit);
            var phases = log.Frames.ConvertAll(f => f.Pointer);
            var pressed = phases.IndexOf(PointerPhase.Pressed);
            Assert.True(pressed >= 0, $"the click was lost: {string.Join(", ", phases)}");
            Assert.Single(phases, p => p == PointerPhase.Pressed);
            // The click is sent on step 6 of 14, which leaves room for a frame after the press to
            // be read.
            Assert.Equal(PointerPhase.Released, phases[pressed + 1]);
            Assert.Single(phases, p => p == PointerPhase.Released);
            Assert.True(Vector2.Distance(log.Frames[pressed].At, new Vector2(30, 20)) < 1.5f, $"pressed at {log.Frames[pressed].At}");
        }
        finally
        {
            XCloseDisplay(display);
        }
    }

    /// <summary>
    /// A second connection to the display, through which the X test extension sends real key and mouse events to the
    /// window; the test is skipped, saying why, where there is none.
    /// </summary>
    private static IntPtr OpenFakeInput()
    {
        WindowScene.SkipWithoutDisplay();
        var display = XOpenDisplay(Environment.GetEnvironmentVariable("DISPLAY")!);
        Assert.SkipWhen(display == IntPtr.Zero, "The X display did not open a second connection.");
        if (XTestQueryExtension(display, out _, out _, out _, out _) != 0) return display;
        // Assert.Skip throws, so the connection has to be closed first; no caller gets to close
        // it.
        XCloseDisplay(display);
        Assert.Skip("The X server has no test extension for fake input.");
        return IntPtr.Zero;
    }

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);

    [LibraryImport("libX11.so.6")]
    private static partial int XFlush(IntPtr display);

    [LibraryImport("libX11.so.6")]
    private static partial byte XKeysymToKeycode(IntPtr display, ulong keysym);

    [LibraryImport("libXtst.so.6")]
    private static partial int XTestQueryExtension(IntPtr display, out int eventBase, out int errorBase, out int major, out int minor);

    /// <summary>
    /// isPress is 1 for down and 0 for up; a delay of 0 sends the event at once.
    /// </summary>
    [LibraryImport("libXtst.so.6")]
    private static partial int XTestFakeKeyEvent(IntPtr display, uint keycode, int isPress, ulong delay);

    [LibraryImport("libXtst.so.6")]
    private static partial int XTestFakeButtonEvent(IntPtr display, uint button, int isPress, ulong delay);

    /// <summary>
    /// Screen -1 means the screen the pointer is on; x and y count from its corner, not the
    /// window's, hence the window position added in the scripts.
    /// </summary>
    [LibraryImport("libXtst.so.6")]
    private static partial int XTestFakeMotionEvent(IntPtr display, int screen, int x, int y, ulong delay);
}
