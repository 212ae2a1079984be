using System.Globalization;
using Platform;
using Platform.UI;
using R3;
using Vendril.Dispatcher;

namespace Vendril;

/// <summary>The level label: shows the number the stage announces, from the first frame until the scene is reloaded.</summary>
public sealed class LevelView : Component
{
    /// <summary>The label's text; two blanks between the word and the number.</summary>
    public const string Format = "LEVEL  {0}";

    /// <summary>The engine-log error of a level view whose label is not set in the scene; it then stays idle.</summary>
    public const string MissingLabel = "The level view needs its label set in the scene.";

    // Scene setting.
    internal UiText? text;

    protected override void OnStart()
    {
        if (text is null)
        {
            Platform.Log.Error(MissingLabel, this);
            return;
        }
        // The hub outlives the scene, so the subscription dies with this component.
        StageDispatcher.Instance.OnLevelChanged.Subscribe(this, static (i, self) => self.SetLevel(i)).AddTo(this);
    }

    public void SetLevel(int i)
    {
        if (text is not null) text.Text = string.Format(CultureInfo.InvariantCulture, Format, i);
    }
}
