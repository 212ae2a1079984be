/*
 * Exercises the rail pieces of one cell on a FieldGrid made without its grid of cells. The
 * generator holds a piece for each ordered pair of different sides plus one ghost that marks an
 * offered track. Build selects a piece, Render shows it, and Change replaces the selection, at
 * once on screen if a piece is already showing. The ghost reports a build through OnBuilt, and the
 * cell passes that on as OnRailBuilt. xUnit makes a new instance of the class for each test, so
 * the selections of one test cannot reach the next.
 */
using System.Numerics;
using Platform.Physics;
using Platform.Rendering;
using R3;
using static Vendril.Arrow;

namespace Vendril.Tests.Field;

public sealed class RailPieceTests : IDisposable
{
    private static readonly Arrow[] sides = { Left, Right, Up, Down };

    private readonly FieldGrid grid = new(grid: false);
    private readonly FieldUnit cell;
    private readonly RailUnitGenerator rails;

    public RailPieceTests()
    {
        cell = grid.NewCell();
        rails = cell.RailUnitGenerator;
    }

    public void Dispose() => grid.Dispose();

    /// <summary>
    /// For two equal sides the slot is empty and this returns null despite the operator, so callers
    /// must leave those pairs out, as Shown does.
    /// </summary>
    private RailUnit Slot(Arrow from, Arrow to) => rails.rails.Get(from).Get(to)!;

    private IEnumerable<(Arrow, Arrow)> Shown() =>
        from f in sides from t in sides where f != t && Slot(f, t).GameObject.ActiveSelf select (f, t);

    [Fact]
    public void The_cell_holds_twelve_distinct_hidden_pieces_and_leaves_the_same_side_slots_empty()
    {
        // Four sides times three other sides gives 12. The set would come out smaller if two slots
        // shared a piece, for example if [Left][Right] and [Right][Left] held the same object.
        var pieces = new HashSet<RailUnit>();
        foreach (var from in sides)
            foreach (var to in sides)
            {
                var piece = rails.rails.Get(from).Get(to);
                if (from == to) { Assert.Null(piece); continue; }
                Assert.NotNull(piece);
                Assert.Equal(CellContent.PieceName(from, to), piece.GameObject.Name);
                Assert.False(piece.GameObject.ActiveSelf);
                pieces.Add(piece);
            }
        Assert.Equal(12, pieces.Count);
        Assert.False(rails.Ghost.GameObject.ActiveSelf);
    }

    // Where a side's edge lies in the cell, and how to read the coordinate across it.
    private static bool Touches(Vector3 v, Arrow side) => side switch
    {
        Left => MathF.Abs(v.X + 0.5f) < 1e-3f,
        Right => MathF.Abs(v.X - 0.5f) < 1e-3f,
        Up => MathF.Abs(v.Z - 0.5f) < 1e-3f,
        Down => MathF.Abs(v.Z + 0.5f) < 1e-3f,
        _ => false,
    };

    [Fact]
    public void Every_piece_model_reaches_exactly_the_two_sides_of_its_slot()
    {
        foreach (var from in sides)
            foreach (var to in sides.Where(s => s != from))
            {
                var piece = Slot(from, to);
                var mesh = piece.GameObject.GetComponent<MeshRenderer>()!.Mesh!;
                // The slots may share a model and differ only by turn, so the vertices are turned
                // first and then compared with the cell's edges at plus and minus 0.5.
                var turn = piece.Transform.LocalRotation;
                var placed = mesh.Vertices.Select(v => Vector3.Transform(v, turn)).ToArray();
                var reached = sides.Where(s => placed.Any(v => Touches(v, s))).ToHashSet();
                Assert.True(reached.SetEquals(new[] { from, to }), $"[{from}][{to}] reaches {string.Join(", ", reached)}");
                Assert.All(placed, v => Assert.True(MathF.Abs(v.X) <= 0.501f && MathF.Abs(v.Z) <= 0.501f, $"[{from}][{to}] pokes out of its cell at {v}"));
            }
    }

    [Fact]
    public void Build_selects_a_piece_that_only_Render_shows()
    {
        rails.Build(Left, Right);
        Assert.Empty(Shown());
        rails.Render();
        Assert.Equal(new[] { (Left, Right) }, Shown());
    }

    [Fact]
    public void A_piece_corrected_before_it_shows_never_shows_the_provisional_one()
    {
        // Down to Up stands for the provisional piece. Change comes before Render, so the
        // selection moves to Left to Up without anything becoming visible.
        rails.Build(Down, Up);
        rails.Change(Left, Up);
        Assert.Empty(Shown());
        rails.Render();
        Assert.Equal(new[] { (Left, Up) }, Shown());
    }

    [Fact]
    public void A_piece_on_show_is_swapped_in_place_and_a_same_change_keeps_it()
    {
        rails.Build(Left, Right);
        rails.Render();
        // No second Render follows: once a piece is on show, Change itself must hide the old one
        // and show the new one. Shown lists the active pieces, so a leftover would appear as a
        // second pair.
        rails.Change(Down, Right);
        Assert.Equal(new[] { (Down, Right) }, Shown());
        rails.Change(Down, Right);
        Assert.Equal(new[] { (Down, Right) }, Shown());
        Assert.Same(Slot(Down, Right), rails.Target);
    }

    [Fact]
    public void The_ghost_is_one_object_shown_by_any_offer_with_its_track_along_the_offer_and_hidden_by_one_reset()
    {
        // Left to Right runs along x and Down to Up along z, so the second offer must swap the
        // mesh on the same object instead of making another ghost.
        var first = rails.SetCandidate(Left, Right);
        var look = first.GameObject.GetComponent<MeshRenderer>()!;
        Assert.Same(FieldLooks.GhostAlongX, look.Mesh);
        var second = rails.SetCandidate(Down, Up);
        Assert.Same(first, second);
        Assert.Same(FieldLooks.GhostAlongZ, look.Mesh);
        Assert.True(first.GameObject.ActiveSelf);
        var trigger = first.GameObject.GetComponent<BoxCollider>();
        Assert.True(trigger is { IsTrigger: true });
        rails.ResetCandidate();
        Assert.False(first.GameObject.ActiveSelf);
    }

    [Fact]
    public void The_ghost_builds_once_and_a_late_listener_hears_only_the_completion()
    {
        var ghost = rails.SetCandidate(Left, Right);
        var early = new List<string>();
        ghost.OnBuilt.Subscribe(_ => early.Add($"built {ghost.Built}"), _ => early.Add("completed"));

        ghost.Build();

        Assert.True(ghost.Built);
        // The listener runs inside the push, before the flag is set.
        Assert.Equal(new[] { "built False", "completed" }, early);
        var late = new List<string>();
        ghost.OnBuilt.Subscribe(_ => late.Add("built"), _ => late.Add("completed"));
        // The second Build must push nothing: the early list stays at two entries, and the late
        // listener gets only the completion that a finished subject replays to new subscribers.
        ghost.Build();
        Assert.Equal(new[] { "completed" }, late);
        Assert.Equal(2, early.Count);
    }

    [Fact]
    public void Building_on_an_offered_ghost_hides_it_then_tells_the_cell_once()
    {
        var heard = new List<bool>();
        // Records whether the ghost is still active at the moment the cell hears of the build. A
        // single false therefore proves both the order, hidden first, and that two offers and two
        // Build calls led to one notice.
        cell.OnRailBuilt.Subscribe(_ => heard.Add(rails.Ghost.GameObject.ActiveSelf));
        cell.SetRailCandidate(Left, Right);
        cell.ResetRailCandidate();
        cell.SetRailCandidate(Left, Up);

        rails.Ghost.Build();
        rails.Ghost.Build();

        Assert.Equal(new[] { false }, heard);
    }

    [Fact]
    public void Rendering_the_ghost_shows_the_piece_the_cell_selected()
    {
        // No candidate is offered here, so the piece that Render shows can only come from the
        // cell's own choice.
        cell.BuildRail(Up, Left);
        Assert.True(cell.Built);
        rails.Ghost.Render();
        Assert.Equal(new[] { (Up, Left) }, Shown());
    }

    [Theory]
    [InlineData(None)]
    [InlineData((Arrow)5)]
    public void A_side_that_is_no_side_is_rejected_by_both_lookups_naming_arrow(Arrow arrow)
    {
        var outer = Assert.Throws<ArgumentOutOfRangeException>(() => rails.rails.Get(arrow));
        // Left is a valid outer side, so this exception has to come from the inner lookup.
        var inner = Assert.Throws<ArgumentOutOfRangeException>(() => rails.rails.Get(Left).Get(arrow));
        Assert.All(new[] { outer, inner }, e =>
        {
            Assert.Equal("arrow", e.ParamName);
            Assert.Equal(arrow, e.ActualValue);
        });
    }
}
