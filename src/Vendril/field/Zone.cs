using System.Globalization;
using DevTool;
using Platform;
using Platform.Tweening;
using static Vendril.FieldChunk;

namespace Vendril;

/// <summary>
/// Lays one zone's cell kinds onto the grid at an offset: claims the cells that are free (or walls), gives every
/// covered cell its kind and contents, and keeps where the zone's line starts and where its station stands.
/// </summary>
public sealed class Zone : Component
{
    private CellPos _initPosition;
    private CellPos _stationPosition;

    /// <summary>The station made on the zone's station-centre cell; null until that cell is laid.</summary>
    public Station? Station { get; private set; }

    /// <summary>Grid cell of the zone's start cell.</summary>
    public CellPos InitPosition => _initPosition;

    /// <summary>Grid cell of the zone's station centre.</summary>
    public CellPos StationPosition => _stationPosition;

    /// <summary>Grows the zone, and the cells it claimed, from nothing back to its scale about its own position.</summary>
    public void Pop()
    {
        var target = Transform.LocalScale;
        Transform.LocalScale = System.Numerics.Vector3.Zero;
        Transform.ScaleTo(target, 0.5f).SetEase(Ease.OutBack);
    }

    /// <summary>
    /// Lays <paramref name="zoneData"/> with its cell [0, 0] on grid cell <paramref name="offset"/>. A cell outside the
    /// grid is reported through the development log and fails with <see cref="IndexOutOfRangeException"/>; the cells
    /// laid before it stay laid.
    /// </summary>
    public void SetUnits(FieldUnit[,] units, ZoneData zoneData, CellPos offset)
    {
        ArgumentNullException.ThrowIfNull(units);
        ArgumentNullException.ThrowIfNull(zoneData);
        _initPosition = offset + zoneData.InitRelativePosition;
        _stationPosition = offset + zoneData.StationRelativePosition;

        var cells = zoneData.Units;
        int lx = units.GetLength(0), ly = units.GetLength(1);
        for (var i = 0; i < cells.GetLength(0); i++)
            for (var j = 0; j < cells.GetLength(1); j++)
            {
                int x = offset.X + i, y = offset.Y + j;
                if (x < 0 || y < 0 || x >= lx || y >= ly)
                {
                    // Digits as written, whatever the player's culture: some write a minus that is not '-'.
                    var text = string.Format(CultureInfo.InvariantCulture, "Accessing to units[{0}, {1}], but units length is [{2}, {3}]", x, y, lx, ly);
                    Dev.Error(text);
                    throw new IndexOutOfRangeException(text);
                }
                var u = units[x, y];
                // Cells of an earlier zone that are open ground stay with that zone (they do not pop again);
                // free cells and walls join this one.
                if (u.Zone is null || u.IsWall)
                {
                    u.Zone = this;
                    u.Transform.SetParent(Transform, true);
                }
                SetUnitType(u, cells[i, j], new CellPos(x, y));
            }
    }

    private FieldUnit SetUnitType(FieldUnit u, UnitType type, CellPos pos)
    {
        _ = pos;
        // An unknown kind fails before the cell is touched, so a bad layout cannot leave a half-typed cell behind.
        if (type is < UnitType.Init or > UnitType.StationObject) throw new ArgumentOutOfRangeException(nameof(type), type, "Unknown cell kind.");
        u.UnsetBound();
        u.Type = type;
        switch (type)
        {
            case UnitType.Init:
            case UnitType.Plane:
                break;
            case UnitType.Bound:
                u.SetBound();
                break;
            case UnitType.ForestCenter:
                u.GenerateTrees();
                break;
            case UnitType.StationRight:
                Station = u.SetStation(true);
                u.IsStation = true;
                break;
            case UnitType.StationLeft:
                Station = u.SetStation(false);
                u.IsStation = true;
                break;
            case UnitType.StationRailRightEntrance:
            case UnitType.StationRailLeftEntrance:
            case UnitType.StationRail:
                u.BuildRail(Arrow.Left, Arrow.Right);
                u.RenderRail();
                break;
            case UnitType.StationObject:
                u.IsStation = true;
                break;
        }
        return u;
    }

    /// <summary>Marks the zone's station as reached.</summary>
    public void ZoneClear() => Station?.Clear();

    /// <summary>One zone's grid of cell kinds (first index along world x, second along world z) with its start and station cells.</summary>
    public sealed class ZoneData
    {
        public ZoneData(UnitType[,] units)
        {
            ArgumentNullException.ThrowIfNull(units);
            Units = units;
            // With several matches the last in scan order counts; with none the position stays (0, 0).
            for (var i = 0; i < units.GetLength(0); i++)
                for (var j = 0; j < units.GetLength(1); j++)
                {
                    var t = units[i, j];
                    if (t == UnitType.Init) InitRelativePosition = new CellPos(i, j);
                    else if (t is UnitType.StationRight or UnitType.StationLeft) StationRelativePosition = new CellPos(i, j);
                }
        }

        public UnitType[,] Units { get; }

        public CellPos InitRelativePosition { get; }

        public CellPos StationRelativePosition { get; }
    }
}
