/*
 * Runs tweens in a world stepped by hand at 60 frames a second and checks where values stand, when
 * callbacks fire and what ends a tween. Most tests make a target, start tweens on it, advance the
 * world with Tick, RunFrames or RunSeconds and then read the target. The curve tests call Easing
 * directly and need no frames. Run times are a little longer than the tweens they wait for, so a
 * tween has surely ended when its final value is read.
 */
using System.Numerics;
using Platform.Tweening;

namespace Platform.Tests.Tweening;

public sealed class TweenTests : IDisposable
{
    private const float Dt = 1f / 60f;
    private readonly World world = new() { RethrowHookExceptions = true };

    public void Dispose() => world.Dispose();

    private static GameObject Obj(string name = "o") => new(name);

    [Fact]
    public void OutBack_overshoots_the_target_and_ends_exactly_on_it()
    {
        var t = Obj().Transform;
        var max = 0f;
        // The peak is gathered on each update because the final position no longer shows that the
        // target was passed.
        t.LocalMoveTo(new Vector3(1, 0, 0), 0.5f).SetEase(Ease.OutBack).OnUpdate(() => max = MathF.Max(max, t.LocalPosition.X));
        world.RunSeconds(0.6, Dt);
        Assert.True(max > 1.05f, $"expected an overshoot past 1, peak was {max}");
        // No tolerance here: the last step has to land on the end value itself, not on a curve
        // result that is merely close to it.
        Assert.Equal(1f, t.LocalPosition.X);
    }

    /// <summary>
    /// The quadratic rows can be worked by hand: OutQuad at 0.5 is 1 - 0.5 * 0.5 = 0.75, InQuad is
    /// 0.5 * 0.5 = 0.25, and InOutQuad at 0.25 is 2 * 0.25 * 0.25 = 0.125.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.5f, 0.5f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.InQuad, 0.5f, 0.25f)]
    [InlineData(Ease.InOutQuad, 0.25f, 0.125f)]
    [InlineData(Ease.OutBounce, 1f, 1f)]
    [InlineData(Ease.InOutBack, 0f, 0f)]
    public void Eases_follow_their_curves(Ease ease, float t, float expected) =>
        Assert.Equal(expected, Easing.Evaluate(ease, t), 4);

    [Fact]
    public void A_larger_overshoot_bounces_further()
    {
        // InOutBack dips below 0 before it rises, so the smallest of the samples from 0.01 to 0.99
        // measures how far it pulls back. The third argument of Evaluate should deepen that dip.
        var small = Enumerable.Range(1, 99).Min(i => Easing.Evaluate(Ease.InOutBack, i / 100f));
        var large = Enumerable.Range(1, 99).Min(i => Easing.Evaluate(Ease.InOutBack, i / 100f, 6f));
        Assert.True(large < small && small < 0, $"{large} vs {small}");
    }

    [Fact]
    public void Every_ease_starts_at_0_and_ends_at_1()
    {
        // Going through the enum brings a newly added ease under this test without a new row.
        foreach (var e in Enum.GetValues<Ease>())
        {
            Assert.Equal(0f, Easing.Evaluate(e, 0f), 4);
            Assert.Equal(1f, Easing.Evaluate(e, 1f), 4);
        }
    }

    [Fact]
    public void A_sequence_of_two_appended_tweens_ends_after_both()
    {
        var t = Obj().Transform;
        double? doneAt = null, firstDoneAt = null;
        var seq = Tweens.Sequence()
            .Append(t.LocalMoveTo(new Vector3(1, 0, 0), 0.4f).OnComplete(() => firstDoneAt = world.Clock.Time))
            .Append(t.LocalMoveTo(new Vector3(1, 2, 0), 0.4f))
            .OnComplete(() => doneAt = world.Clock.Time);
        var start = world.Clock.Time;
        // Append puts the second tween where the first ends, so 0.4 + 0.4 gives 0.8.
        Assert.Equal(0.8f, seq.Duration, 5);
        world.RunSeconds(1.0, Dt);
        // At this step 0.4 s is 24 frames and 0.8 s is 48. Two decimals are tight enough to catch
        // a callback one frame late, as 0.417 rounds to 0.42. If a callback never ran, its time is
        // null and reading Value throws, which fails the test as well.
        Assert.Equal(0.4, firstDoneAt!.Value - start, 2);
        Assert.Equal(0.8, doneAt!.Value - start, 2);
        Assert.Equal(new Vector3(1, 2, 0), t.LocalPosition);
    }

    [Fact]
    public void Join_and_insert_place_tweens_on_the_timeline()
    {
        var a = Obj("a").Transform;
        var calls = new List<string>();
        // The move takes 0 to 1 s. The joined tween starts along with it and lasts until 2 s, the
        // inserted one runs from 0.5 to 0.75 s, and the appended callback waits for the latest
        // end, at 2 s. After 1 s only "insert" has therefore fired.
        var seq = Tweens.Sequence()
            .Append(a.LocalMoveTo(Vector3.UnitX, 1f))
            .Join(Tweens.To(() => 0f, _ => { }, 1f, 2f))
            .Insert(0.5f, Tweens.To(() => 0f, _ => { }, 1f, 0.25f).OnComplete(() => calls.Add("insert")))
            .AppendCallback(() => calls.Add("end"));
        Assert.Equal(2f, seq.Duration);
        world.RunSeconds(1.0, Dt);
        Assert.Equal(new[] { "insert" }, calls);
        world.RunSeconds(1.1, Dt);
        Assert.Equal(new[] { "insert", "end" }, calls);
    }

    [Fact]
    public void A_tween_starts_on_the_frame_after_it_is_made()
    {
        world.Tick(Dt);
        var t = Obj().Transform;
        // One unit in one second on a straight line makes the position equal the time elapsed, so
        // a single frame must show 1/60.
        t.LocalMoveTo(Vector3.UnitX, 1f).SetEase(Ease.Linear);
        world.Tick(Dt); // the frame the tween was made in is over; this one moves it by one frame
        Assert.Equal(Dt, t.LocalPosition.X, 4);
    }

    [Fact]
    public void Relative_and_blendable_moves_add_up()
    {
        var rel = Obj("rel").Transform;
        rel.LocalPosition = new Vector3(5, 0, 0);
        rel.LocalMoveBy(new Vector3(0, 1, 0), 0.5f);

        var blend = Obj("blend").Transform;
        // Three moves of different lengths overlap on one target. Each has to add its own share,
        // as a tween writing absolute positions would wipe out the others: x ends at 1 - 3 = -2
        // and z at 2.
        blend.BlendableMoveBy(new Vector3(1, 0, 0), 0.5f);
        blend.BlendableMoveBy(new Vector3(0, 0, 2), 1f).SetEase(Ease.InOutBack);
        blend.BlendableMoveBy(new Vector3(-3, 0, 0), 0.25f);

        world.RunSeconds(1.2, Dt);
        Assert.Equal(new Vector3(5, 1, 0), MathUtil.Round(rel.LocalPosition));
        Assert.Equal(new Vector3(-2, 0, 2), MathUtil.Round(blend.Position));
    }

    [Fact]
    public void A_destroyed_target_stops_its_tween_silently()
    {
        var go = Obj();
        var completed = false;
        var seqCompleted = false;
        go.Transform.LocalMoveTo(Vector3.One, 1f).OnComplete(() => completed = true);
        // The second tween sits inside a sequence, so losing the target must also keep the
        // sequence around it from completing.
        Tweens.Sequence().Append(go.Transform.ScaleTo(2f, 1f)).OnComplete(() => seqCompleted = true);
        world.RunSeconds(0.5, Dt);
        GameObject.Destroy(go);
        // Long enough for both to have finished had they lived on; the count below shows that they
        // are gone and not just idle.
        world.RunSeconds(1, Dt);
        Assert.False(completed);
        Assert.False(seqCompleted);
        Assert.Equal(0, world.Tweens.Count);
    }

    /// <summary>
    /// From 350 to 10 the short way is 20 degrees, passing 0 halfway; the long way round would be
    /// at 180 by then.
    /// </summary>
    [Theory]
    [InlineData(0f, -90f, -45f)]   // the train's turn onto +z
    [InlineData(350f, 10f, 0f)]    // across 0, not the long way round
    [InlineData(90f, 180f, 135f)]
    public void Euler_rotations_turn_the_shorter_way(float from, float to, float midway)
    {
        world.Tick(Dt);
        var t = Obj().Transform;
        t.EulerAngles = new Vector3(0, from, 0);
        t.RotateTo(new Vector3(0, to, 0), 1f).SetEase(Ease.Linear);
        world.RunFrames(30, Dt);
        // Thirty frames are half of the one-second turn. DeltaAngle compares directions, so a
        // reading of 315 still matches a midway of -45.
        Assert.InRange(MathUtil.DeltaAngle(midway, t.EulerAngles.Y), -0.5f, 0.5f);
        world.RunSeconds(0.6, Dt);
        // The angle is read back in the range from 0 to 360, so a target of -90 is expected as
        // 270.
        Assert.Equal(MathUtil.Wrap360(to), t.EulerAngles.Y, 2);
    }

    [Fact]
    public void Integer_tweens_write_whole_steps_and_snapping_rounds_floats()
    {
        var seen = new List<int>();
        var value = 0;
        Tweens.To(() => value, v => { value = v; seen.Add(v); }, 5, 0.5f);
        var f = 0f;
        Tweens.To(() => f, v => f = v, 10f, 1f).SetSnapping().OnUpdate(() => Assert.Equal(MathF.Round(f), f));
        world.RunSeconds(1.1, Dt);
        Assert.Equal(5, value);
        Assert.Equal(10f, f);
        // Pairs each written value with the next. Repeats are allowed, as about thirty frames
        // share five whole steps, but a step back is not.
        Assert.All(seen.Zip(seen.Skip(1)), p => Assert.True(p.Second >= p.First));
    }

    [Fact]
    public void Loops_and_kill_with_complete()
    {
        var v = 0f;
        var done = 0;
        // Three loops of 0.2 s run 0 to 1, back to 0 and to 1 again. The completion callback
        // belongs to the whole run of 0.6 s, so it fires once and not per loop.
        var tw = Tweens.To(() => v, x => v = x, 1f, 0.2f).SetLoops(3, LoopType.Yoyo).SetEase(Ease.Linear).OnComplete(() => done++);
        Assert.Equal(0.6, tw.FullDuration, 5);
        world.RunSeconds(0.7, Dt);
        Assert.Equal(1, done);
        Assert.Equal(1f, v); // three loops of a yoyo end on the far value

        var w = 0f;
        var k = Tweens.To(() => w, x => w = x, 3f, 5f).OnComplete(() => done++);
        // No frame has run since this tween was made, so the kill itself must write the end value
        // and fire the callback, taking the count to 2.
        k.Kill(complete: true);
        Assert.Equal(3f, w);
        Assert.Equal(2, done);
    }
}
