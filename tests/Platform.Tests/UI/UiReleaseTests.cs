using System.Numerics;
using System.Runtime.CompilerServices;
using Platform.UI;

namespace Platform.Tests.UI;

/// <summary>The UI lets go of a canvas that goes away: it is neither hit, nor drawn, nor kept alive.</summary>
public sealed class UiReleaseTests : UiFixture
{
    private static readonly Vector2 Middle = new(270, 480);

    [Fact]
    public void A_canvas_hidden_in_mid_frame_is_no_longer_under_the_pointer()
    {
        var button = Element("Button", canvas, r => r.Stretch());
        Frame(Middle, true);
        Assert.Same(button.GameObject, world.Ui.HitUnderPointer());

        canvas.GameObject.SetActive(false);

        Assert.Null(world.Ui.HitUnderPointer());
        Assert.Empty(world.Ui.Canvases);
    }

    // Not inlined, so that no reference to the canvas outlives the call on the test's stack.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private WeakReference DrawPressAndDestroy()
    {
        var other = UiFactory.Canvas(world, "Other");
        Element("Button", other, r => r.Stretch());
        Frame(Middle, true);
        world.Ui.CollectDrawItems(new List<UiDrawItem>());
        Assert.NotNull(world.Ui.HitUnderPointer());
        world.Destroy(canvas.GameObject);
        world.Destroy(other.GameObject);
        return new WeakReference(other.GameObject);
    }

    [Fact]
    public void A_destroyed_canvas_that_was_drawn_and_pressed_is_not_kept_alive()
    {
        var gone = DrawPressAndDestroy();
        Frame(Middle, false);

        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();

        Assert.False(gone.IsAlive);
    }
}
