using Platform;
using Platform.UI;
using R3;

namespace Vendril;

/// <summary>
/// Pauses the game: Escape, P or the gamepad's Start toggles the pause, and losing the window's focus pauses it.
/// While paused the overlay shows with its four buttons (resume, mute, reduce motion, quit) and the world stands
/// still (<see cref="World.Paused"/>); the buttons take presses because the UI still runs in a paused frame.
/// </summary>
[RunWhilePaused]
public sealed class PauseMenu : Component
{
    public const string MuteOn = "Mute: on";
    public const string MuteOff = "Mute: off";
    public const string ReduceMotionOn = "Reduce motion: on";
    public const string ReduceMotionOff = "Reduce motion: off";

    /// <summary>The engine-log error of a pause menu whose scene lacks a setting; it then stays idle.</summary>
    public const string MissingSetting = "The pause menu needs its overlay and its four buttons set in the scene.";

    // Scene settings: the overlay (hidden while playing) and its buttons, each a pointer with a label.
    internal GameObject? overlay;
    internal UiPointer? resume, mute, reduceMotion, quit;
    internal UiText? muteLabel, reduceMotionLabel;

    // The button on the playing screen that pauses with a press (optional).
    internal UiPointer? pauseButton;

    // False until the window has had the focus once: a window that opens behind another does not start paused.
    private bool ready, hadFocus;

    public bool IsPaused => World.Paused;

    protected override void OnStart()
    {
        if (overlay is null || resume is null || mute is null || reduceMotion is null || quit is null)
        {
            Platform.Log.Error(MissingSetting, this);
            return;
        }
        ready = true;
        overlay.SetActive(World.Paused);
        resume.OnPointerDown.Subscribe(this, static (_, self) => self.Resume()).AddTo(this);
        mute.OnPointerDown.Subscribe(static _ => PlayerSettings.Mute = !PlayerSettings.Mute).AddTo(this);
        reduceMotion.OnPointerDown.Subscribe(static _ => PlayerSettings.ReduceMotion = !PlayerSettings.ReduceMotion).AddTo(this);
        pauseButton?.OnPointerDown.Subscribe(this, static (_, self) => self.Pause()).AddTo(this);
        quit.OnPointerDown.Subscribe(this, static (_, self) => self.World.RequestQuit()).AddTo(this);
        ShowChoices();
    }

    protected override void OnUpdate()
    {
        if (!ready) return;
        var input = World.Input;
        if (input.GetKeyDown(Key.Escape) || input.GetKeyDown(Key.P) || input.GetKeyDown(Key.GamepadStart))
        {
            if (World.Paused) Resume();
            else Pause();
        }
        // Only the moment the focus goes: a person who resumes in a window without focus is not paused again.
        if (hadFocus && !input.HasFocus) Pause();
        hadFocus = input.HasFocus;
        ShowChoices();
    }

    protected override void OnDestroy()
    {
        // The pause belongs to the scene: a reload (or quitting to another scene) starts unpaused.
        if (ready) World.Paused = false;
    }

    public void Pause()
    {
        if (!ready) return;
        World.Paused = true;
        overlay!.SetActive(true);
        ShowChoices();
    }

    public void Resume()
    {
        if (!ready) return;
        World.Paused = false;
        overlay!.SetActive(false);
    }

    private void ShowChoices()
    {
        if (muteLabel is not null) muteLabel.Text = PlayerSettings.Mute ? MuteOn : MuteOff;
        if (reduceMotionLabel is not null) reduceMotionLabel.Text = PlayerSettings.ReduceMotion ? ReduceMotionOn : ReduceMotionOff;
    }
}
