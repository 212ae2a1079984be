namespace Vendril;

/// <summary>The sixteen piece slots of one cell: slot [entry][exit] joins side entry to side exit.</summary>
public struct RailUnitDoubleArray
{
    internal RailUnitArray left;
    internal RailUnitArray right;
    internal RailUnitArray down;
    internal RailUnitArray up;

    public RailUnitDoubleArray(RailUnitArray left, RailUnitArray right, RailUnitArray down, RailUnitArray up)
    {
        this.left = left;
        this.right = right;
        this.down = down;
        this.up = up;
    }

    /// <summary>A copy of the pieces that enter through <paramref name="arrow"/>.</summary>
    public readonly RailUnitArray Get(Arrow arrow) => arrow switch
    {
        Arrow.Left => left,
        Arrow.Right => right,
        Arrow.Up => up,
        Arrow.Down => down,
        _ => throw new ArgumentOutOfRangeException(nameof(arrow), arrow, "A rail piece enters through Left, Right, Up or Down."),
    };
}
