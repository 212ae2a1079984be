/*
 * Checks the size helpers of RectTransform, setters and getters alike, against SizeDelta on a
 * panel that starts at 120 by 40.
 */
using System.Numerics;
using Platform;
using Platform.UI;

namespace Vendril.Tests.Template;

public sealed class UiRectExtensionTests : IDisposable
{
    private readonly World world = new() { RethrowHookExceptions = true };

    public void Dispose() => world.Dispose();

    /// <summary>
    /// The expected size after each change: a side that is not set keeps its starting 120 or 40, so
    /// a setter that touched both would fail.
    /// </summary>
    public static TheoryData<string, float, float> Changes => new()
    {
        { "width", 300, 40 },
        { "height", 120, 500 },
        { "size", 300, 500 },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void Each_setter_changes_only_its_part_of_the_size_delta(string what, float width, float height)
    {
        var rect = new GameObject("Panel").AddComponent<RectTransform>(r => r.SizeDelta = new Vector2(120, 40));

        // Each setter is handed only its own new value; the size row takes the default branch.
        switch (what)
        {
            case "width": rect.SetWidth(300); break;
            case "height": rect.SetHeight(500); break;
            default: rect.SetSize(300, 500); break;
        }

        Assert.Equal(new Vector2(width, height), rect.SizeDelta);
        Assert.Equal((width, height), (rect.GetWidth(), rect.GetHeight()));
    }
}
