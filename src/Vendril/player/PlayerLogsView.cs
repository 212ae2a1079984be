using System.Numerics;
using Platform;
using Platform.Tweening;
using Platform.UI;
using R3;

namespace Vendril;

/// <summary>
/// The on-screen count of logs: it runs to a new count over half a second. <see cref="GetLog"/> flies a log model
/// into the counter's icon and counts it when it arrives.
/// </summary>
public sealed class PlayerLogsView : Component
{
    public const float CountTime = 0.5f;

    /// <summary>Shares of the way to the icon that a flown-in log closes each frame: position, scale, rotation.</summary>
    public const float MovePull = 0.15f, ScalePull = 0.1f, TurnPull = 0.08f;

    /// <summary>A flown-in log this near the icon has arrived.</summary>
    public const float ArriveDistance = 0.04f;

    internal UiText? text;
    internal Transform? log;
    private readonly ReactiveProperty<int> _logValue = new(0);

    public ReadOnlyReactiveProperty<int> LogValue => _logValue;

    protected override void OnStart()
    {
        if (text is null) return;
        _logValue.Subscribe(text, static (v, label) => label.Text = NumberText.Of(v)).AddTo(this);
    }

    /// <summary>Runs the shown count to <paramref name="i"/> over 0.5 s. A running count is not stopped: the last call's end stays.</summary>
    public void SetValue(int i) =>
        Tweens.To(() => _logValue.Value, v => _logValue.Value = v, i, CountTime).SetTarget(GameObject);

    /// <summary>Flies <paramref name="l"/> into the icon and adds one to the shown count when it arrives.</summary>
    public void GetLog(Log l)
    {
        ArgumentNullException.ThrowIfNull(l);
        if (log is null) return;
        var icon = log;
        var t = l.Transform;
        t.SetParent(Transform, true);
        t.Rotation = Transform.Rotation;
        Observable.EveryUpdate().Subscribe(this, (_, self) =>
        {
            if (l.IsDestroyed || t.GameObject.IsDestroyed) return;
            t.Position = MathUtil.Lerp(t.Position, icon.Position, MovePull);
            t.LocalScale = MathUtil.Lerp(t.LocalScale, icon.LocalScale, ScalePull);
            t.Rotation = MathUtil.Slerp(t.Rotation, icon.Rotation, TurnPull);
            if (Vector3.Distance(t.Position, icon.Position) < ArriveDistance)
            {
                // The destruction at the end of this frame ends this per-frame work before it can count again.
                GameObject.Destroy(l.GameObject);
                self._logValue.Value++;
            }
        }).AddTo(l);
    }
}
