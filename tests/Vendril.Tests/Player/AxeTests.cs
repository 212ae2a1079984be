using System.Globalization;
using System.Numerics;
using Platform;

namespace Vendril.Tests.Player;

public sealed class AxeTests : IDisposable
{
    private readonly WorkerRig rig = new();

    public void Dispose() => rig.Dispose();

    private static readonly Vector3 InFront = new(0, 0, 0.5f);

    private IEnumerable<string> AxeLines => rig.Log.Infos.Where(m => m.StartsWith("True ", StringComparison.Ordinal) || m.StartsWith("False ", StringComparison.Ordinal));

    [Fact]
    public void Standing_at_a_live_tree_swings_through_the_animator_and_a_hit_after_the_first_tenth_chops_one_log()
    {
        var tree = rig.Tree(InFront, life: 3);

        Assert.True(rig.RunUntil(() => rig.Hits.Count > 0, 1.5), "the axe never hit the tree in front");
        var (hit, at) = rig.Hits[0];
        Assert.Same(tree, hit);
        // Chopped at once: the lowest log is gone and the tree is sinking, ignoring the axe meanwhile.
        Assert.Equal((2, true), (tree.Life, tree.Animating));
        var line = Assert.Single(AxeLines);
        var parts = line.Split(' ');
        Assert.Equal(4, parts.Length);
        Assert.Equal(("True", "True", ""), (parts[0], parts[2], parts[3]));
        Assert.InRange(float.Parse(parts[1], CultureInfo.InvariantCulture), PlayerAxe.HitFrom, PlayerAxe.SwingEnd);
        // The impact shows at the axe head for a second.
        var effect = rig.World.Roots.Single(r => r.Name == "Axe hit");
        Assert.True(Vector3.Distance(effect.Transform.Position, rig.Axe.axeTop!.Position) < 0.3f);
        rig.Seconds(0.95);
        Assert.False(effect.IsDestroyed);
        rig.Seconds(0.1);
        Assert.True(effect.IsDestroyed);
    }

    [Theory]
    [InlineData(1f, 0f)]    // on the right, the worker facing ahead
    [InlineData(-1f, 0f)]   // on the left
    [InlineData(0f, -1f)]   // behind its back
    [InlineData(0f, 1f)]    // one cell ahead
    [InlineData(1f, -1f)]   // in the cell diagonally behind
    [InlineData(-1.25f, 0.6f)] // at the far side of the cell on the left
    [InlineData(0.06f, -0.08f)] // walked right into the trunk
    public void A_worker_standing_in_the_cell_next_to_a_tree_turns_to_it_and_chops_whichever_way_it_faced(float x, float z)
    {
        var tree = rig.Tree(new Vector3(x, 0, z), life: 3);

        Assert.True(rig.RunUntil(() => rig.Hits.Count > 0, 1.5), "the worker never chopped the tree beside it");
        Assert.Same(tree, rig.Hits[0].Tree);
        Assert.True(rig.RunUntil(() => rig.Player.Loads == Vendril.Player.StartLoadCount + 1, 1.5), "the chop gave no load");
        var facing = rig.Worker.Transform.Forward;
        Assert.True(Vector3.Dot(facing, Vector3.Normalize(new Vector3(x, 0, z))) > 0.95f, $"the worker faces {facing}");
        Assert.Equal(Vector3.Zero, rig.Position);
    }

    [Fact]
    public void A_tree_two_cells_away_is_out_of_reach()
    {
        rig.Tree(new Vector3(1.6f, 0, 0));
        rig.Seconds(1.5);
        Assert.False(rig.Swinging);
        Assert.Empty(rig.Hits);
    }

    [Fact]
    public void A_swing_clears_its_request_at_70_percent_and_shows_the_trail_only_between_25_and_65()
    {
        rig.Tree(InFront);
        var trail = rig.Axe.trailRenderer!;
        // Each frame's checks read the progress the animator left at the end of the frame before.
        var seen = new List<(float Before, bool Trail, bool Swinging)>();
        Assert.True(rig.RunUntil(() => rig.Swinging, 1));
        float before;
        do
        {
            before = rig.Axe.NormalizedTime;
            rig.Frames(1);
            seen.Add((before, trail.Emitting, rig.Swinging));
        }
        while (before < PlayerAxe.SwingEnd);

        Assert.Contains(seen, s => s.Trail);
        Assert.All(seen.Where(s => s.Trail), s => Assert.InRange(s.Before, PlayerAxe.TrailOnFrom, PlayerAxe.SwingEnd - 1e-4f));
        Assert.All(seen.Where(s => s.Before >= PlayerAxe.TrailOnFrom && s.Before < PlayerAxe.TrailOnUntil), s => Assert.True(s.Trail));
        // The request holds until the first check that reads 70 % or more, and that one clears it.
        Assert.All(seen.SkipLast(1), s => Assert.True(s.Swinging));
        Assert.Equal(1, seen.Count(s => s.Before >= PlayerAxe.SwingEnd));
        Assert.False(trail.Emitting);
        Assert.Contains(PlayerAxe.TrailMessage, rig.Log.Infos);
        // The worker still stands at the tree: its next contact has asked for the next swing, which starts afresh.
        Assert.True(rig.Swinging);
        rig.Frames(2);
        Assert.InRange(rig.Axe.NormalizedTime, 0f, 0.1f);
    }

    [Fact]
    public void A_touch_of_a_tree_in_the_first_tenth_of_a_swing_writes_the_trace_and_hits_nothing()
    {
        // The swing is asked for by a tree beside the worker's left hand, out of the axe's way until late in it.
        rig.Tree(new Vector3(-0.6f, 0, 0));
        var other = rig.Tree(new Vector3(10, 0, 10));
        Assert.True(rig.RunUntil(() => rig.Swinging && rig.Axe.NormalizedTime >= 0.04f, 1));
        Assert.InRange(rig.Axe.NormalizedTime, 0.04f, 0.08f);

        // The other tree's trunk is moved onto the axe head: the next physics step reports the contact.
        var head = rig.Axe.axeTop!.Position;
        other.Transform.Parent!.Position = new Vector3(head.X, 0, head.Z);
        rig.World.Tick(0.02f);

        var line = Assert.Single(AxeLines);
        Assert.StartsWith("False 0.0", line, StringComparison.Ordinal);
        Assert.EndsWith(" True ", line, StringComparison.Ordinal);
        Assert.Empty(rig.Hits);
        Assert.Equal(4, other.Life);
        Assert.DoesNotContain(rig.World.Roots, r => r.Name == "Axe hit");
    }

    [Fact]
    public void Asking_for_a_swing_while_one_runs_does_not_restart_it()
    {
        var tree = rig.Tree(InFront);
        Assert.True(rig.RunUntil(() => rig.Axe.NormalizedTime > 0.3f, 1));
        var before = rig.Axe.NormalizedTime;
        rig.Axe.EnterTree(tree);
        rig.Frames(1);
        Assert.True(rig.Axe.NormalizedTime > before);
    }

    [Fact]
    public void A_tree_whose_last_log_is_chopped_starts_no_more_swings_and_takes_no_more_hits()
    {
        var tree = rig.Tree(InFront, life: 1);
        Assert.True(rig.RunUntil(() => rig.Hits.Count == 1, 1.5));
        Assert.False(tree.Alive);

        // The swing that chopped ends, and none follows while the tree falls or after.
        Assert.True(rig.RunUntil(() => !rig.Swinging, 1));
        var swings = 0;
        for (var i = 0; i < 60; i++)
        {
            rig.Frames(1);
            if (rig.Swinging) swings++;
        }
        Assert.Equal(0, swings);
        Assert.Single(rig.Hits);
        Assert.True(tree.IsDestroyed);
    }

    [Fact]
    public void Walking_away_mid_swing_lets_the_swing_finish_and_clear_its_request()
    {
        rig.Tree(InFront);
        Assert.True(rig.RunUntil(() => rig.Axe.NormalizedTime > 0.2f, 1));
        rig.Input.Hold(Key.Down);
        Assert.True(rig.RunUntil(() => !rig.Swinging, 1));
        rig.Input.Release(Key.Down);
        rig.Frames(30);
        Assert.True(rig.Position.Z < -0.8f);
        Assert.False(rig.Swinging);
    }

    [Fact]
    public void A_tree_still_sinking_from_a_hit_ignores_the_axe_without_a_trace()
    {
        var tree = rig.Tree(InFront);
        Assert.True(rig.RunUntil(() => rig.Hits.Count == 1, 1.5));
        var lines = AxeLines.Count();
        // While it sinks, the trunk is put around the axe head again: a fresh contact, ignored.
        Assert.True(tree.Animating);
        var head = rig.Axe.axeTop!.Position;
        var spot = tree.Transform.Parent!;
        spot.Position = new Vector3(20, 0, 20);
        rig.World.Tick(0.02f);
        spot.Position = new Vector3(head.X, 0, head.Z);
        rig.World.Tick(0.02f);
        Assert.True(tree.Animating);
        Assert.Equal(lines, AxeLines.Count());
        Assert.Single(rig.Hits);
    }
}
