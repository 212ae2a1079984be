/*
 * Runs the tween extensions on a world stepped by hand, so that values can be checked at known
 * times. Sequences made by Join and Append drive two plain fields, while the scale and alpha
 * tweens act on a real transform and image. The world must exist before a tween starts, and
 * advances only through RunSeconds.
 */
using System.Numerics;
using Extension.TweenExtension;
using Platform;
using Platform.Tweening;
using Platform.UI;

namespace Vendril.Tests.Template;

public sealed class TweenExtensionTests : IDisposable
{
    private const float Dt = 0.05f;
    private readonly World world = new() { RethrowHookExceptions = true };
    private float a, b;

    public void Dispose() => world.Dispose();

    /// <summary>
    /// Linear from 0 to 10, so the value at any moment can be worked out by hand.
    /// </summary>
    private Tweener A(float seconds) => Tweens.To(() => a, v => a = v, 10, seconds).SetEase(Ease.Linear);

    private Tweener B(float seconds) => Tweens.To(() => b, v => b = v, 10, seconds).SetEase(Ease.Linear);

    [Fact]
    public void Join_starts_both_together_and_lasts_as_long_as_the_longer()
    {
        var sequence = A(1).Join(B(2));
        Assert.Equal(2f, sequence.Duration);

        // One step past the second, so rounding in the summed steps cannot leave the shorter tween
        // just short of its end. By then b is about 10 * 1.05 / 2 = 5.25.
        world.RunSeconds(1.0 + Dt, Dt);
        Assert.Equal(10f, a);
        Assert.InRange(b, 4.5f, 5.5f);
        Assert.False(sequence.IsComplete);

        world.RunSeconds(1.0, Dt);
        Assert.True(sequence.IsComplete);
        Assert.Equal(10f, b);
    }

    [Fact]
    public void Append_starts_the_second_when_the_first_ends()
    {
        var sequence = A(1).Append(B(2));
        Assert.Equal(3f, sequence.Duration);

        // Only the extra step has reached the second tween: 10 * 0.05 / 2 = 0.25.
        world.RunSeconds(1.0 + Dt, Dt);
        Assert.Equal(10f, a);
        Assert.InRange(b, 0f, 0.5f);

        world.RunSeconds(2.0, Dt);
        Assert.True(sequence.IsComplete);
        Assert.Equal(10f, b);
    }

    [Fact]
    public void Scale_to_back_shows_the_start_scale_at_once_and_returns_to_the_scale_it_had()
    {
        var box = new GameObject("Box").Transform;

        var tween = box.ScaleToBack(Vector3.Zero, 0.5f);

        Assert.Equal(Vector3.Zero, box.LocalScale);
        Assert.Equal(Tweens.DefaultEase, tween.Ease);
        // Halfway through, with a wide range because the default ease need not be at half its way
        // here.
        world.RunSeconds(0.25, Dt);
        Assert.InRange(box.LocalScale.X, 0.1f, 0.99f);
        world.RunSeconds(0.5, Dt);
        Assert.Equal(Vector3.One, box.LocalScale);
    }

    [Fact]
    public void To_alpha_fades_only_the_alpha_of_the_graphic()
    {
        var canvas = UiFactory.Canvas(world, "Screen");
        var image = UiFactory.Image(canvas.Transform, "Panel", r => r.Stretch(), new Color(0.2f, 0.4f, 0.6f, 1f));

        image.ToAlpha(0.25f, 0.5f);
        world.RunSeconds(1, Dt);

        Assert.Equal(new Color(0.2f, 0.4f, 0.6f, 0.25f), image.Color);
    }
}
