namespace Vendril;

/// <summary>A side of a cell, seen from its centre: grid x is world x, grid y is world z.</summary>
public enum Arrow
{
    /// <summary>No side; never a side of a rail piece.</summary>
    None = 0,

    /// <summary>Towards smaller x: the neighbour (x − 1, y).</summary>
    Left = 1,

    /// <summary>Towards larger x: the neighbour (x + 1, y).</summary>
    Right = 2,

    /// <summary>Towards larger y (world +z): the neighbour (x, y + 1).</summary>
    Up = 3,

    /// <summary>Towards smaller y (world −z): the neighbour (x, y − 1).</summary>
    Down = 4,
}
