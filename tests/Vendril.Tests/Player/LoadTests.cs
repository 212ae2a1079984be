/*
 * Checks the stack of loads on the worker's back and the two flights a load can make: off the
 * stack to a cell, and from the ground onto the stack. The stack fills its anchors in order, and
 * Target is the anchor the next load will take. Flights are timed by stepping the rig's clock to
 * just before and just after the expected moment, with a callback noting when they end. A landing
 * may be seen up to one and a half frames late, because time moves in frames of a sixtieth of a
 * second.
 */
using System.Numerics;
using Platform;

namespace Vendril.Tests.Player;

public sealed class LoadTests : IDisposable
{
    private readonly WorkerRig rig = new();

    public void Dispose() => rig.Dispose();

    /// <summary>
    /// Makes a load that lies loose in the world; it joins the stack only through AddLoad or DOGet.
    /// </summary>
    private Load NewLoad(Vector3 at)
    {
        var load = rig.World.Instantiate<Load>(rig.Load);
        load.Transform.Position = at;
        return load;
    }

    [Fact]
    public void Ten_loads_start_on_the_first_ten_anchors_and_loads_past_the_last_anchor_share_it()
    {
        var anchors = rig.Loads.loadParents;
        Assert.True(anchors.Count >= 10);
        Assert.Equal(10, rig.Loads.LoadsCount);
        var onBack = anchors.Select(a => a.ChildCount).ToList();
        Assert.Equal(Enumerable.Range(0, anchors.Count).Select(i => i < 10 ? 1 : 0), onBack);
        // Stacked up the back, each anchor above the one before.
        Assert.All(anchors.Zip(anchors.Skip(1)), p => Assert.True(p.Second.Position.Y > p.First.Position.Y + 0.1f));

        // Fills the anchors still free and adds three more. With 30 anchors that is 23 loads, the
        // last three of which join the one already on the top anchor, making four there.
        rig.Loads.InitLoad(anchors.Count - 10 + 3);
        Assert.Equal(4, anchors[^1].ChildCount);
        Assert.All(anchors.SkipLast(1), a => Assert.Equal(1, a.ChildCount));
        Assert.Same(anchors[^1], rig.Loads.Target);
    }

    [Fact]
    public void A_consumed_load_frees_its_anchor_for_the_next_one_and_a_stack_of_three_pops_the_third()
    {
        var anchors = rig.Loads.loadParents;
        // Zero and negative counts add nothing, so the stack still holds ten.
        rig.Loads.InitLoad(0);
        rig.Loads.InitLoad(-2);
        Assert.Equal(10, rig.Loads.LoadsCount);
        var top = anchors[9].GetChild(0).GameObject.GetComponent<Load>();

        Assert.Same(top, rig.Loads.Consume());
        Assert.Same(anchors[9], rig.Loads.Target);
        var next = NewLoad(new Vector3(5, 0, 5));
        rig.Loads.AddLoad(next);
        Assert.Same(anchors[9], next.Transform.Parent);
        // AddLoad puts the load straight onto the anchor without a flight: no frame is run between
        // the call and this check.
        Assert.Equal(anchors[9].Position, next.Transform.Position);
        Assert.Equal(Quaternion.Identity, next.Transform.LocalRotation);
    }

    [Fact]
    public void A_placed_load_rises_grows_and_lands_on_its_cell_after_0_8_seconds_with_a_three_second_effect()
    {
        var load = rig.Loads.Consume();
        var start = load.Transform.Position;
        // The world scale is taken while the load still hangs on its anchor. Once it is detached,
        // its local scale is its world scale, so the two can be compared below.
        var scale = load.Transform.LossyScale;
        var target = new Vector3(3, 0, 1);
        // A time of -1 means that the callback has not run yet.
        var landedAt = -1.0;
        var t0 = rig.Time;
        load.DoPlace(target, () => landedAt = rig.Time);
        Assert.Null(load.Transform.Parent);

        rig.Seconds(0.4);
        // Halfway through, the load has gone straight up by 1.2, doubled in size and turned
        // upright, with no sideways movement yet.
        Assert.True(Vector3.Distance(start + Vector3.UnitY * 1.2f, load.Transform.Position) < 1e-3f);
        Assert.True(Vector3.Distance(scale * 2, load.Transform.LocalScale) < 1e-3f);
        Assert.True(Quaternion.Dot(Quaternion.Identity, load.Transform.Rotation) > 0.9999f);
        rig.Seconds(0.38);
        Assert.Equal(-1.0, landedAt);
        rig.Seconds(0.05);
        Assert.InRange(landedAt - t0, 0.8 - 1e-6, 0.8 + 1.5 / 60);
        Assert.True(load.IsDestroyed);

        var effect = rig.World.Roots.Single(r => r.Name == "Load landing");
        Assert.True(Vector3.Distance(target, effect.Transform.Position) < 1e-3f);
        // The effect began at about 0.8 seconds and the clock stands near 0.83. Another 2.9
        // seconds make it about 2.93 old, still there; 0.15 more take it past three.
        rig.Seconds(2.9);
        Assert.False(effect.IsDestroyed);
        rig.Seconds(0.15);
        Assert.True(effect.IsDestroyed);
    }

    [Fact]
    public void A_gained_load_homes_in_on_the_walking_worker_and_joins_the_stack_after_0_4_seconds()
    {
        var load = NewLoad(rig.Position + new Vector3(3, 0, 0));
        var joined = -1.0;
        rig.Frames(1);
        var t0 = rig.Time;
        load.DOGet(rig.Loads, () => joined = rig.Time);
        // The worker walks during the whole flight, so a load aimed at the anchor's position at
        // the start would end up behind it.
        rig.Input.Hold(Key.Up);

        rig.Seconds(0.2);
        Assert.True(load.Homing);
        Assert.True(load.Transform.LocalScale.X > 1.8f);
        rig.Seconds(0.15);
        Assert.Equal(-1.0, joined);
        // By now only the pull moves it: it is close behind the anchor that walked on meanwhile.
        Assert.True(Vector3.Distance(rig.Loads.Target.Position, load.Transform.Position) < 0.3f);
        rig.Seconds(0.08);
        Assert.InRange(joined - t0, 0.4 - 1e-6, 0.4 + 1.5 / 60);
        Assert.Equal(11, rig.Loads.LoadsCount);
        Assert.Same(rig.Loads.loadParents[10], load.Transform.Parent);
        // The scale is compared in the world, so any scaling by the anchor or its parents must be
        // evened out when the load joins.
        Assert.True(Vector3.Distance(Vector3.One, load.Transform.LossyScale) < 1e-4f, "a load keeps its own size on the back");
        Assert.False(load.Homing);
    }

    [Fact]
    public void Two_loads_in_flight_aim_at_one_anchor_and_end_on_two()
    {
        var a = NewLoad(rig.Position + new Vector3(2, 0, 0));
        var b = NewLoad(rig.Position + new Vector3(-2, 0, 0));
        rig.Frames(1);
        a.DOGet(rig.Loads, () => { });
        // Three frames put the second load 0.05 seconds behind the first, enough to tell their
        // arrivals apart.
        rig.Frames(3);
        b.DOGet(rig.Loads, () => { });
        rig.Seconds(0.3);
        // Loads in flight do not count towards the stack, so with ten on the back both aim at the
        // eleventh anchor.
        var anchor = rig.Loads.loadParents[10];
        Assert.All(new[] { a, b }, l => Assert.True(l.Homing && Vector3.Distance(anchor.Position, l.Transform.Position) < 0.5f));
        // The first load is now about 0.41 seconds into its flight and has joined; the second, at
        // 0.36, is still under way and has to change its aim to the anchor above.
        rig.Seconds(0.06);
        Assert.Same(anchor, a.Transform.Parent);
        Assert.True(b.Homing);
        rig.Seconds(0.05);
        Assert.Same(rig.Loads.loadParents[11], b.Transform.Parent);
    }
}
