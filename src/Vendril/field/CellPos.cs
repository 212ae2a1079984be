namespace Vendril;

/// <summary>A cell of the grid: X along world x, Y along world z. Cell [X, Y] stands at world (X, 0, Y).</summary>
public readonly record struct CellPos(int X, int Y)
{
    public static CellPos operator +(CellPos a, CellPos b) => new(a.X + b.X, a.Y + b.Y);

    public static CellPos operator -(CellPos a, CellPos b) => new(a.X - b.X, a.Y - b.Y);

    public static implicit operator CellPos((int X, int Y) p) => new(p.X, p.Y);

    public override string ToString() => $"({X}, {Y})";
}
