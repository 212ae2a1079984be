using Platform;

namespace Vendril;

/// <summary>
/// The rail switch of one cell: selects one of the cell's ready-made, hidden piece models and shows or swaps it,
/// and shows or hides the cell's build ghost. Nothing is made or destroyed here, only activated.
/// </summary>
public sealed class RailUnitGenerator : Component
{
    internal RailUnitDoubleArray rails;
    internal RailCandidate? transparent;
    internal RailUnit? target;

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

    public void ResetCandidate() => Ghost.GameObject.SetActive(false);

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

    private RailCandidate Ghost => transparent ?? throw new InvalidOperationException($"The cell {Name} has no build ghost.");
}
