using System.Numerics;
using Platform;
using Platform.Physics;

namespace Vendril;

/// <summary>
/// Keeps the worker out of walls and stones and on the field: a few solid blocks stand on the wall cells (and the
/// cells beyond the field's edge) of the five by five cells around the worker, and the worker's walking body
/// slides along them. Only the cells near the worker get a block, so 2,500 cells cost 25 colliders; they are moved
/// only when their cells change.
/// </summary>
public sealed class WorkerFence : Component
{
    /// <summary>Cells either way of the worker's cell that get blocks.</summary>
    public const int Reach = 2;

    public const float BlockHeight = 1.2f;

    public const string MissingWorker = "The fence needs the worker set in the scene.";

    internal Transform? worker;
    private FieldManager? field;
    private readonly List<BoxCollider> blocks = new();
    private bool idle;

    // Out of everyone's way: where a block waits while its cell is free.
    private static readonly Vector3 Parked = new(-1000, -1000, -1000);

    protected override void OnCreate()
    {
        var side = 2 * Reach + 1;
        for (var i = 0; i < side * side; i++)
        {
            var go = new GameObject("Wall", Transform);
            go.Transform.Position = Parked;
            var box = go.AddComponent<BoxCollider>();
            box.Size = new Vector3(FieldUnit.XLength, BlockHeight, FieldUnit.YLength);
            box.Center = new Vector3(0, BlockHeight / 2, 0);
            blocks.Add(box);
        }
    }

    protected override void OnStart()
    {
        if (worker is null) { Platform.Log.Error(MissingWorker, this); idle = true; }
        field = World.FindFirst<FieldManager>();
    }

    /// <summary>True when the cell at (x, y) stops the worker: a wall or stones, or beyond the field.</summary>
    public bool Blocks(int x, int y)
    {
        var units = field?.Units;
        if (units is null || units.Length == 0) return false;
        if (x < 0 || y < 0 || x >= units.GetLength(0) || y >= units.GetLength(1)) return true;
        return units[x, y].IsWall;
    }

    protected override void OnFixedStep()
    {
        if (idle || worker is null) return;
        var p = worker.Position;
        var cell = new CellPos((int)MathF.Round(p.X), (int)MathF.Round(p.Z));
        // Walls come and go as zones are laid, so the blocks are placed anew every step; it is 25 look-ups.
        var i = 0;
        for (var dx = -Reach; dx <= Reach; dx++)
            for (var dy = -Reach; dy <= Reach; dy++)
            {
                var x = cell.X + dx;
                var y = cell.Y + dy;
                var t = blocks[i++].Transform;
                // Never the worker's own cell: a worker caught on a wall can always walk off it.
                var want = (dx != 0 || dy != 0) && Blocks(x, y) ? new Vector3(x, 0, y) : Parked;
                if (t.Position != want) t.Position = want;
            }
    }
}
