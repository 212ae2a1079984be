namespace Vendril;

/// <summary>The sixteen piece slots of one cell: slot [entry][exit] joins side entry to side exit.</summary>
public readonly struct RailUnitDoubleArray
{
    private readonly RailUnitGenerator? owner;

    internal RailUnitDoubleArray(RailUnitGenerator owner) => this.owner = owner;

    /// <summary>The slots of the pieces that enter through <paramref name="arrow"/>.</summary>
    public RailUnitArray Get(Arrow arrow) => arrow is Arrow.Left or Arrow.Right or Arrow.Up or Arrow.Down
        ? new RailUnitArray(owner, arrow)
        : throw new ArgumentOutOfRangeException(nameof(arrow), arrow, "A rail piece enters through Left, Right, Up or Down.");
}
