namespace Vendril;

/// <summary>The piece slots of a cell that share one entry side, by exit side. A slot whose exit is the entry side stays empty.</summary>
public readonly struct RailUnitArray
{
    private readonly RailUnitGenerator? owner;
    private readonly Arrow entry;

    internal RailUnitArray(RailUnitGenerator? owner, Arrow entry)
    {
        this.owner = owner;
        this.entry = entry;
    }

    /// <summary>The piece that leaves through <paramref name="arrow"/>, made (hidden) the first time its slot is asked for.</summary>
    public RailUnit? Get(Arrow arrow) => arrow is Arrow.Left or Arrow.Right or Arrow.Up or Arrow.Down
        ? owner?.Piece(entry, arrow)
        : throw new ArgumentOutOfRangeException(nameof(arrow), arrow, "A rail piece leaves through Left, Right, Up or Down.");
}
