using System.Globalization;
using System.Numerics;
using Extension.ListExtension;
using Platform;
using R3;
using Vendril.Dispatcher;

namespace Vendril;

/// <summary>
/// Runs one play of a level, from the scene's start to its reload: reads and announces the stored level, builds the
/// 50 by 50 grid of wall cells, lays the zones, and answers the clear (report, next level stored) and game over
/// (report, level kept). The rail line, the train run and the zone sequencing live in the other parts of this class.
/// </summary>
public partial class FieldManager : Component
{
    // Scene settings (set by the scene builder). The train and the camera follower belong to the zone sequencing.
    internal Prototype? unit;
    internal Prototype? zonePref;

    internal FieldUnit[,] units = new FieldUnit[0, 0];

    public const int XSize = 50;
    public const int YSize = 50;
    public const string LevelPrefsKey = "LevelPrefs";

    /// <summary>Grid cell on which the first zone's cell [0, 0] is laid: row 0 and column 0 stay walls.</summary>
    public static readonly CellPos FirstZoneOffset = new(1, 1);

    internal int level = 1;

    // Index of the zone whose station the line is heading for; advanced by the zone sequencing.
    internal int zoneNumber = 0;

    // The zones of the level: the same three every level, built anew with each stage controller.
    internal readonly Stage _stage = new(FieldChunk.ChunksListData);

    /// <summary>The engine-log error of a stage controller whose scene lacks the cell prototype; it then stays idle.</summary>
    public const string MissingCellPrototype = "The stage controller needs its cell prototype set in the scene.";

    /// <summary>The level being played.</summary>
    public int Level => level;

    /// <summary>The cell grid, [x, y]; empty before the level start.</summary>
    public FieldUnit[,] Units => units;

    protected override void OnStart()
    {
        if (unit is null)
        {
            Platform.Log.Error(MissingCellPrototype, this);
            return;
        }
        level = World.Services.Preferences.GetInt(LevelPrefsKey, 1);
        StageDispatcher.Instance.OnLevelChanged.Value = level;
        BuildGrid(unit);
        // Without its train or zone there is no level to play: the grid stays walls and nothing is reported.
        if (!StartZones()) return;
        // The first zone is laid: the terrain can start on the field's patches while the rest of the start runs.
        GameObject.GetComponent<FieldTerrain>()?.BuildAhead();
        StageDispatcher.Instance.OnClear.Subscribe(_ => OnStageClear()).AddTo(this);
        World.Services.Analytics.GameStarted(LevelText);
        StageDispatcher.Instance.OnGameOver.Subscribe(_ => OnStageGameOver()).AddTo(this);
    }

    // Every level names its cells alike: the names are made once for the process.
    private static readonly string[,] cellNames = MakeCellNames();

    private static string[,] MakeCellNames()
    {
        var names = new string[XSize, YSize];
        for (var x = 0; x < XSize; x++)
            for (var y = 0; y < YSize; y++) names[x, y] = string.Format(CultureInfo.InvariantCulture, "({0}, {1})", x, y);
        return names;
    }

    /// <summary>Every cell starts as a wall; the zones open the ground.</summary>
    private void BuildGrid(Prototype prototype)
    {
        units = new FieldUnit[XSize, YSize];
        var parent = Transform;
        var terrain = GameObject.GetComponent<FieldTerrain>();
        terrain?.Attach(units);
        // Each cell stands at (x, 0, y) in the world: the way from the world into this object is worked out once.
        Matrix4x4.Invert(parent.WorldMatrix, out var toLocal);
        for (var x = 0; x < XSize; x++)
            for (var y = 0; y < YSize; y++)
            {
                var cell = World.Instantiate<FieldUnit>(prototype, parent);
                cell.GameObject.Name = cellNames[x, y];
                cell.Transform.LocalPosition = Vector3.Transform(new Vector3(x, 0, y), toLocal);
                cell.SetBound();
                // Told after its wall came on: the terrain makes every patch at its first late phase anyway.
                if (cell.fieldWall is { } wall) (wall.terrain, wall.cell) = (terrain, new CellPos(x, y));
                units[x, y] = cell;
            }
    }

    private void OnStageClear()
    {
        World.Services.Analytics.GameFinished(true, 1.0, LevelText);
        ClearTrainRun();
        // Only a hand-edited store holds the largest level; it stays there rather than wrapping round to a negative one.
        if (level < int.MaxValue) level += 1;
        World.Services.Preferences.SetInt(LevelPrefsKey, level);
    }

    // The stored level stays, so a retry plays the same level.
    private void OnStageGameOver() => World.Services.Analytics.GameFinished(false, 1.0, LevelText);

    /// <summary>The train's run to the end at speed after the clear; the zone sequencing supplies it.</summary>
    partial void ClearTrainRun();

    /// <summary>
    /// Piles stones on two fixed patches of the grid (x 7 to 14 by y 7 to 9, then x 12 to 14 by y 1 to 6) from level 3
    /// on, heights 1 to 3 leaning towards those already placed at lower x and lower y. The level start does not run
    /// it, so no stones appear in play.
    /// </summary>
    internal void InitializeStones()
    {
        if (level < 3) return;
        for (var x = 7; x <= 14; x++)
            for (var y = 7; y <= 9; y++) PlaceStone(x, y);
        for (var x = 12; x <= 14; x++)
            for (var y = 1; y <= 6; y++) PlaceStone(x, y);
    }

    private static readonly (int X, int Y)[] stoneNeighbours = { (-1, -1), (-1, 0), (0, -1) };

    private void PlaceStone(int x, int y)
    {
        var heights = new List<int> { 1, 2, 3 };
        foreach (var (dx, dy) in stoneNeighbours)
        {
            int nx = x + dx, ny = y + dy;
            if (nx < 0 || ny < 0) continue;
            var h = units[nx, ny].StoneHeight;
            for (var v = h - 1; v <= h + 1; v++)
                if (v is >= 1 and <= 3) heights.Add(v);
        }
        // On the game's random numbers, so that a seed piles the same stones every run.
        heights.Shuffle(World.Random);
        units[x, y].SetStone(heights[0]);
    }

    private string LevelText => level.ToString(CultureInfo.InvariantCulture);
}
