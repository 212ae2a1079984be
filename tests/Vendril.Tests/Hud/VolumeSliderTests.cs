/*
 * Runs the paused game's volume sliders through scripted input, one frame at a time, and compares
 * three views of a volume: the slider's label and knob, the sound service, and the settings on
 * disk. The constructor builds a level over a settings folder of its own and pauses it, so a test
 * begins with the menu open. Input is queued on the shared ScriptedInput and takes effect only
 * when frames are run. PlayerSettings is static, so it is reset both before and after a test, or
 * one test's store would carry over to the next.
 */
using System.Numerics;
using Platform;
using Platform.UI;
using Vendril.Tests.StageFlow;

namespace Vendril.Tests.Hud;

/// <summary>The pause menu's music and effects sliders, set with the mouse, the keys and the gamepad, and remembered.</summary>
public sealed class VolumeSliderTests : IDisposable
{
    private const float Dt = 1f / 60f;
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so the random name gives each test an
    /// empty folder and volumes that start at 100 %.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "vendril-volumes-" + Guid.NewGuid().ToString("N"));
    private readonly ScriptedInput input = new();
    private readonly MainLevel level;

    public VolumeSliderTests()
    {
        PlayerSettings.Reset();
        PlayerSettings.Store = new SettingsStore(folder);
        level = new MainLevel(start: false);
        // The scripted input has to be in place before Escape is tapped, since the level reads its
        // keys from this source.
        level.World.InputSource = input;
        level.World.RunFrames(1, Dt);
        input.Tap(Key.Escape);
        level.World.RunFrames(2, Dt);
        Assert.True(level.World.Paused);
    }

    public void Dispose()
    {
        level.Dispose();
        PlayerSettings.Reset();
        if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
    }

    private VolumeSliders Sliders => level.World.FindFirst<VolumeSliders>()!;

    /// <summary>
    /// Opens a fresh store on the folder at each read, so a value shows up here only once it has
    /// been written out, not while the game merely holds it in memory.
    /// </summary>
    private Settings Saved => new SettingsStore(folder).Current;

    private void Frames(int n = 1) => level.World.RunFrames(n, Dt);

    /// <summary>A point on a slider's track, <paramref name="share"/> of the way along it, in window pixels.</summary>
    private Vector2 OnTrack(VolumeSliders.Slider slider, float share)
    {
        var rect = slider.Track!.ScreenRect;
        // A share of 0 is the left end and 1 the right: on a track 200 wide starting at 100, a
        // share of 0.25 lands at 150. Shares outside that range give points beyond the ends.
        return Platform.UI.Screen.ToWindow(new Vector2(rect.X + share * rect.Width, rect.Center.Y), level.World.ScreenSize.Y);
    }

    [Fact]
    public void Each_slider_shows_its_volume_and_the_keys_step_the_one_picked_and_save_each_step()
    {
        Assert.Equal("Music  100 %", Sliders.music.Label!.Text);
        Assert.Equal("Effects  100 %", Sliders.effects.Label!.Text);

        // Music goes from 1 to 0.9, then Down picks the effects. Two taps of A take those to 0.8
        // and Right brings them back to 0.9, so both end alike but by different keys.
        input.Tap(Key.Left);
        Frames();
        input.Tap(Key.Down);
        Frames();
        input.Tap(Key.A);
        Frames();
        input.Tap(Key.A);
        Frames();
        input.Tap(Key.Right);
        Frames();

        Assert.Equal(0.9f, level.World.Services.Sound.MusicVolume, 3);
        Assert.Equal(0.9f, level.World.Services.Sound.EffectsVolume, 3);
        Assert.Equal((0.9f, 0.9f), (Saved.MusicVolume, Saved.EffectsVolume));
        Assert.Equal("Effects  90 %", Sliders.effects.Label!.Text);
        Assert.Equal(1, Sliders.Selected);
        // The knob stands at the value along the track.
        Assert.Equal(0.9f * VolumeContent.TrackWidth, Sliders.effects.Knob!.AnchoredPosition.X, 1);
    }

    [Fact]
    public void Ten_steps_down_reach_silence_and_no_step_goes_past_either_end()
    {
        for (var i = 0; i < 12; i++)
        {
            input.Tap(Key.Left);
            Frames();
        }
        Assert.Equal(0f, level.World.Services.Sound.MusicVolume);
        // Two of the twelve steps came after zero was reached. A single step up must give 0.1,
        // which shows that the surplus steps were not counted below zero.
        input.Tap(Key.Right);
        Frames();
        Assert.Equal(0.1f, level.World.Services.Sound.MusicVolume, 3);
    }

    [Fact]
    public void A_drag_along_the_track_is_heard_at_once_and_saved_when_let_go()
    {
        var effects = Sliders.effects;
        input.Press(OnTrack(effects, 0.8f));
        Frames();
        input.MoveTo(OnTrack(effects, 0.25f));
        Frames();

        Assert.Equal(0.25f, level.World.Services.Sound.EffectsVolume, 2);
        // The button is still down: the sound has followed the drag, but the disk keeps the old
        // value until the release.
        Assert.Equal(1f, Saved.EffectsVolume);

        // Past the end of the track the slider stays at its end.
        input.MoveTo(OnTrack(effects, -0.5f) - new Vector2(100, 0));
        // The frame lets the drag see the far point before the button is lifted.
        Frames();
        input.Lift();
        Frames(2);

        Assert.Equal(0f, level.World.Services.Sound.EffectsVolume);
        Assert.Equal(0f, Saved.EffectsVolume);
        Assert.Equal(1f, level.World.Services.Sound.MusicVolume);
        Assert.True(level.World.Paused, "a press on the sliders does not resume the game");
    }

    [Fact]
    public void The_gamepads_stick_picks_a_slider_and_steps_it_again_and_again_while_held_over()
    {
        input.Stick(new Vector2(0, -1));
        Frames();
        // Centring the stick for a frame ends the downward push, so that the push to the left
        // counts as a new one.
        input.Stick(Vector2.Zero);
        Frames();
        input.Stick(new Vector2(-1, 0));
        // The first frame steps at once and two full repeat intervals add two more steps: 1 to
        // 0.9, 0.8 and 0.7.
        Frames(VolumeSliders.StickRepeatFrames * 2 + 1);
        input.Stick(Vector2.Zero);
        Frames();

        Assert.Equal(1, Sliders.Selected);
        Assert.Equal(0.7f, level.World.Services.Sound.EffectsVolume, 3);
        Assert.Equal(1f, level.World.Services.Sound.MusicVolume);
        Assert.Equal(0.7f, Saved.EffectsVolume, 3);
    }

    [Fact]
    public void M_still_mutes_everything_and_the_volumes_stay_as_they_were()
    {
        // Links the mute switch to the settings for the length of this test; the check of the
        // saved mute depends on it.
        using var keepMute = level.World.Services.Sound.SaveMuteTo(level.World.Services.Settings!);
        input.Tap(Key.Left);
        Frames();
        // Closes the menu, so the mute key is pressed in the running game with the music already
        // at 0.9.
        input.Tap(Key.Escape);
        Frames();
        input.Tap(GameSounds.MuteKey);
        Frames();

        Assert.True(level.World.Services.Sound.Muted);
        Assert.True(Saved.Mute);
        Assert.Equal(0.9f, level.World.Services.Sound.MusicVolume, 3);
        Assert.Equal(0.9f, Saved.MusicVolume, 3);
    }
}
