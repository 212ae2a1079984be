using Platform;
using Platform.UI;
using R3;

namespace Vendril;

/// <summary>The on-screen count of rail loads: it shows a new count at once.</summary>
public sealed class PlayerLoadsView : Component
{
    internal UiText? text;
    private readonly ReactiveProperty<int> _loadValue = new(0);

    public ReadOnlyReactiveProperty<int> LoadValue => _loadValue;

    protected override void OnStart()
    {
        if (text is null) return;
        _loadValue.Subscribe(text, static (v, label) => label.Text = NumberText.Of(v)).AddTo(this);
    }

    /// <summary>Shows <paramref name="v"/> now; the same value again changes nothing.</summary>
    public void SetValue(int v) => _loadValue.Value = v;
}
