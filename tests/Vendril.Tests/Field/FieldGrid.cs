using System.Globalization;
using System.Numerics;
using Platform;

namespace Vendril.Tests.Field;

/// <summary>
/// A headless world with the game's real cell, tree and station prototypes: a single cell, or the 50 by 50 grid
/// of wall cells as the stage controller makes it, onto which zones are laid as the zone sequencing lays them.
/// </summary>
internal sealed class FieldGrid : IDisposable
{
    public const int Size = 50;

    public World World { get; }
    public Transform Root { get; }
    public Prototype CellPrototype { get; }
    public FieldUnit[,] Units { get; private set; } = new FieldUnit[0, 0];
    public List<Zone> Zones { get; } = new();
    public Stage Stage { get; } = new(FieldChunk.ChunksListData);

    public FieldGrid(bool grid = true, int seed = 11)
    {
        World = new World(seed) { RethrowHookExceptions = true };
        Root = new GameObject("Field").Transform;
        CellPrototype = CellContent.Create(TreeContent.Create(), StationContent.Create());
        if (grid) BuildGrid();
    }

    public FieldUnit Cell(int x, int y) => Units[x, y];

    /// <summary>One fresh cell, as copied from the prototype and before anything else touches it.</summary>
    public FieldUnit NewCell() => World.Instantiate<FieldUnit>(CellPrototype, Root);

    private void BuildGrid()
    {
        Units = new FieldUnit[Size, Size];
        for (var x = 0; x < Size; x++)
            for (var y = 0; y < Size; y++)
            {
                var cell = NewCell();
                cell.GameObject.Name = string.Format(CultureInfo.InvariantCulture, "({0}, {1})", x, y);
                cell.Transform.Position = new Vector3(x, 0, y);
                cell.SetBound();
                Units[x, y] = cell;
            }
    }

    public Zone NewZone() => World.Instantiate<Zone>(ZoneContent.Create(), Root);

    /// <summary>
    /// Lays the next zone of the stage as the sequencing does: zone 0 at (1, 1), every later one with its start
    /// cell on the previous zone's station cell. Returns the offset used.
    /// </summary>
    public CellPos LayNext()
    {
        var data = Stage.GetZoneData(Zones.Count);
        var offset = Zones.Count == 0 ? FieldManager.FirstZoneOffset : Zones[^1].StationPosition - data.InitRelativePosition;
        var zone = NewZone();
        zone.SetUnits(Units, data, offset);
        Zones.Add(zone);
        return offset;
    }

    public void LayAll()
    {
        while (Zones.Count < Stage.ZoneSize) LayNext();
    }

    public void Dispose() => World.Dispose();
}
