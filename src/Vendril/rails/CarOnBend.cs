using System.Numerics;

namespace Vendril;

/// <summary>
/// Where a car's model stands on a bend. The run moves each car in straight timed steps from cell centre to cell
/// centre, while a bend's rails are drawn as a quarter circle of half a cell's radius around the corner between the
/// side it comes in by and the side it leaves by. The car's own object keeps the timed move; its model (a child)
/// is placed on the drawn arc at the same share of the way through the cell, turned along the rails.
/// </summary>
public static class CarOnBend
{
    /// <summary>The name of the child that carries a car's looks.</summary>
    public const string ModelName = "Model";

    /// <summary>
    /// The world pose of the model of a car standing at <paramref name="position"/> on its step from line entry
    /// <paramref name="target"/> − 1 to entry <paramref name="target"/>; null where the car is on straight track
    /// (the model then stands where the car does).
    /// </summary>
    public static (Vector3 Position, Quaternion Rotation)? Pose(IReadOnlyList<(CellPos Position, FieldUnit Unit)> line, int target, Vector3 position)
    {
        var n = line.Count;
        if (n < 3) return null;
        var c = Math.Clamp(target, 1, n - 1);
        var from = At(line, c - 1);
        var step = At(line, c) - from;
        var length2 = step.LengthSquared();
        if (length2 < 1e-6f) return null;
        var t = Math.Clamp(Vector3.Dot(position - from, step) / length2, 0f, 1f);
        // The first half of a step leaves the cell behind, the second half enters the target cell.
        var (cell, u) = t < 0.5f ? (c - 1, 0.5f + t) : (c, t - 0.5f);
        if (cell < 1 || cell + 1 >= n) return null;

        var centre = At(line, cell);
        var dIn = centre - At(line, cell - 1);
        var dOut = At(line, cell + 1) - centre;
        var half = dIn.Length() * 0.5f;
        if (half < 1e-6f || dOut.LengthSquared() < 1e-6f) return null;
        dIn = Vector3.Normalize(dIn);
        dOut = Vector3.Normalize(dOut);
        if (MathF.Abs(Vector3.Dot(dIn, dOut)) > 0.5f) return null;

        var corner = centre - dIn * half + dOut * half;
        var (sin, cos) = MathF.SinCos(u * MathF.PI / 2);
        var onArc = corner + (dIn * sin - dOut * cos) * half;
        var along = dIn * cos + dOut * sin;
        return (onArc with { Y = position.Y }, Heading(along));
    }

    /// <summary>The turn about the vertical that points a car's length (its local +x) along <paramref name="direction"/>.</summary>
    public static Quaternion Heading(Vector3 direction) =>
        Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(-direction.Z, direction.X));

    private static Vector3 At(IReadOnlyList<(CellPos Position, FieldUnit Unit)> line, int index)
    {
        var p = line[index].Position;
        return new Vector3(p.X * FieldUnit.XLength, 0, p.Y * FieldUnit.YLength);
    }
}
