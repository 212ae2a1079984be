namespace Vendril;

/// <summary>The pieces of a cell that share one entry side, by exit side. A slot whose exit is the entry side stays empty.</summary>
public struct RailUnitArray
{
    internal RailUnit? left;
    internal RailUnit? right;
    internal RailUnit? down;
    internal RailUnit? up;

    public RailUnitArray(RailUnit? left, RailUnit? right, RailUnit? down, RailUnit? up)
    {
        this.left = left;
        this.right = right;
        this.down = down;
        this.up = up;
    }

    /// <summary>The piece that leaves through <paramref name="arrow"/>.</summary>
    public readonly RailUnit? Get(Arrow arrow) => arrow switch
    {
        Arrow.Left => left,
        Arrow.Right => right,
        Arrow.Up => up,
        Arrow.Down => down,
        _ => throw new ArgumentOutOfRangeException(nameof(arrow), arrow, "A rail piece leaves through Left, Right, Up or Down."),
    };
}
