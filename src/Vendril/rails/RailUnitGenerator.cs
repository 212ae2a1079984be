using Platform;

namespace Vendril;

/// <summary>
/// The rail switch of one cell: selects one of the cell's twelve hidden piece models and shows or swaps it, and
/// shows or hides the cell's build ghost. Nothing is destroyed here, only activated. A cell keeps a slot for each
/// piece and one for its ghost, and the object of a slot is made, hidden, the first time the slot is asked for
/// (by the cell's prototype, <see cref="CellContent"/>): a field of 2,500 cells lays rail on a few hundred, and
/// making the 32,500 pieces and ghosts that never show would be most of a level start.
/// </summary>
public sealed class RailUnitGenerator : Component
{
    internal RailUnit? target;

    // The slots' objects by [entry, exit] (the arrows' values less one), and the ghost; empty until first asked for.
    private RailUnit?[]? pieces;
    private RailCandidate? ghost;

    // What makes a slot's object; set by the cell's prototype. Without them the cell has no pieces or ghost.
    internal Func<RailUnitGenerator, Arrow, Arrow, RailUnit>? makePiece;
    internal Func<RailUnitGenerator, RailCandidate>? makeGhost;

    public RailUnitGenerator() => rails = new RailUnitDoubleArray(this);

    /// <summary>The cell's piece slots, [entry][exit].</summary>
    internal readonly RailUnitDoubleArray rails;

    /// <summary>The piece joining <paramref name="from"/> to <paramref name="to"/>, made hidden on first asking; none for one side to itself.</summary>
    internal RailUnit? Piece(Arrow from, Arrow to)
    {
        if (from == to || makePiece is null) return null;
        pieces ??= new RailUnit?[16];
        ref var slot = ref pieces[((int)from - 1) * 4 + (int)to - 1];
        return slot ??= makePiece(this, from, to);
    }

    /// <summary>The cell's build ghost, made hidden on first asking.</summary>
    internal RailCandidate Ghost => ghost ??= makeGhost?.Invoke(this) ?? throw new InvalidOperationException($"The cell {Name} has no build ghost.");

    /// <summary>The piece selected for this cell, if any (shown or not).</summary>
    public RailUnit? Target => target;

    /// <summary>Shows the cell's ghost, its track joining <paramref name="from"/> to <paramref name="to"/>, and returns it.</summary>
    public RailCandidate SetCandidate(Arrow from, Arrow to)
    {
        var ghost = Ghost;
        ghost.Face(from, to);
        ghost.GameObject.SetActive(true);
        return ghost;
    }

    /// <summary>Hides the ghost; a ghost never made is hidden already and stays unmade.</summary>
    public void ResetCandidate()
    {
        if (ghost is null && makeGhost is not null) return;
        Ghost.GameObject.SetActive(false);
    }

    /// <summary>Selects the piece joining <paramref name="from"/> to <paramref name="to"/>; shows nothing.</summary>
    public void Build(Arrow from, Arrow to) => target = rails.Get(from).Get(to);

    /// <summary>Shows the selected piece. Never hides one: a shown piece is swapped only through <see cref="Change"/>.</summary>
    public void Render() => target?.GameObject.SetActive(true);

    /// <summary>
    /// Re-selects the piece. A piece on show is swapped in place; a piece not shown yet (its load still in flight)
    /// is only re-selected, so the provisional one never appears.
    /// </summary>
    public void Change(Arrow from, Arrow to)
    {
        var next = rails.Get(from).Get(to);
        if (target is not null && target.GameObject.ActiveSelf)
        {
            target.GameObject.SetActive(false);
            target = next;
            target?.GameObject.SetActive(true);
            return;
        }
        target = next;
    }
}
