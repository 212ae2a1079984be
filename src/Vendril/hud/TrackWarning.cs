using Platform;
using Platform.UI;

namespace Vendril;

/// <summary>
/// Warns that the train is about to run out of line: from the moment the cell the train heads for is
/// <see cref="CellsBeforeEnd"/> cells or fewer from the line's last cell, a red frame round the screen and a sign
/// pulse, until the line grows again, the level is cleared or the train has crashed. With reduce motion the warning
/// shows steadily instead of pulsing.
/// </summary>
public sealed class TrackWarning : Component
{
    public const int CellsBeforeEnd = 2;

    /// <summary>Pulses a second.</summary>
    public const float Rate = 2f;

    /// <summary>The lowest alpha of a pulse.</summary>
    public const float LowAlpha = 0.3f;

    // Scene settings: the stage controller, the train and the group that holds the frame and the sign.
    internal FieldManager? stage;
    internal Train? train;
    internal CanvasGroup? group;

    private float phase;

    /// <summary>Laid cells ahead of the cell the train heads for; null before the level runs.</summary>
    public int? CellsLeft
    {
        get
        {
            var rails = stage?.RailLine;
            if (rails is null || train is null) return null;
            return rails.Rails.Count - 1 - train.TrainManager.TargetRailIndex;
        }
    }

    public bool IsWarning { get; private set; }

    protected override void OnStart()
    {
        if (stage is null || train is null || group is null)
            Platform.Log.Error("The track warning needs its stage controller, train and group set in the scene.", this);
        Show(false);
    }

    // Late, after the tweens have moved the train on this frame, so the warning shows from the very frame it is due.
    protected override void OnLateUpdate()
    {
        if (group is null || train is null) return;
        var run = train.TrainManager;
        var warn = CellsLeft is int left && left <= CellsBeforeEnd && !run.IsCleared && !run.IsCrashed && !run.IsFinished;
        if (warn != IsWarning)
        {
            phase = 0;
            Show(warn);
        }
        if (!warn) return;
        phase += Time.DeltaTime * Rate;
        phase -= MathF.Floor(phase);
        group.Alpha = PlayerSettings.ReduceMotion ? 1f : LowAlpha + (1 - LowAlpha) * (0.5f + 0.5f * MathF.Cos(phase * MathF.Tau));
    }

    private void Show(bool on)
    {
        IsWarning = on;
        if (group is null) return;
        group.GameObject.SetActive(on);
        group.Alpha = 1;
    }
}
