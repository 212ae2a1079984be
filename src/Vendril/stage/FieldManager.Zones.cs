using System.Numerics;
using Platform;
using R3;
using Vendril.Dispatcher;

namespace Vendril;

/// <summary>
/// The zone sequencing of the stage controller: the first zone, the rail line and the train run at level start;
/// the next zone each time the line runs through a station; the clear after the last station; game over when the
/// train crashes. It also shows the camera each station that the line must reach.
/// </summary>
public partial class FieldManager
{
    /// <summary>How long the camera looks at the next station.</summary>
    public const float StationFocusTime = 1.75f;

    /// <summary>
    /// Where the camera holds the station on its visit, from the lower left in parts of the window: in the middle, a
    /// little low, clear of the caption and the labels at the top in a tall window and a wide one alike.
    /// </summary>
    public static readonly Vector2 StationSpot = new(0.5f, 0.45f);

    /// <summary>Delay between laying a zone and showing its station, so the camera sees the zone pop first.</summary>
    public const float StationFocusDelay = 0.5f;

    // Scene settings of the zone sequencing.
    internal Train? train;
    internal CameraTracer? cameraTracer;

    internal RailArray? rails;

    // The zone whose station the line is heading for.
    private Zone? currentZone;
    private bool cleared;

    /// <summary>The rail line of this play; null before the level start.</summary>
    public RailArray? RailLine => rails;

    /// <summary>The zone whose station the line is heading for (the last one once the level is cleared).</summary>
    public Zone? CurrentZone => currentZone;

    /// <summary>Index of the zone whose station the line is heading for; equals the number of zones once cleared.</summary>
    public int ZoneNumber => zoneNumber;

    /// <summary>True once the last station has been reached.</summary>
    public bool IsCleared => cleared;

    /// <summary>The zone start: first zone, rail line and train run, the camera's first station visit, and the subscriptions.</summary>
    private bool StartZones()
    {
        if (train is null || zonePref is null)
        {
            Platform.Log.Error(MissingTrainOrZone, this);
            return false;
        }
        // The level plays without the camera's station visits rather than not at all.
        if (cameraTracer is null) Platform.Log.Error("The stage controller has no camera tracer set in the scene; stations are not shown.", this);
        currentZone = FirstZone();
        Observable.NextFrame().Subscribe(this, static (_, self) => self.FocusOnStation()).AddTo(this);
        rails!.OnConnectToStation.Subscribe(this, static (_, self) => self.AdvanceZone()).AddTo(this);
        train.TrainManager.OnCrash.Subscribe(static _ => StageDispatcher.Instance.OnGameOver.OnNext(Unit.Default)).AddTo(this);
        return true;
    }

    public const string MissingTrainOrZone = "The stage controller needs its train and zone prototype set in the scene.";

    /// <summary>Lays zone 0 with its cell [0, 0] on grid cell (1, 1), creates the rail line on its start cell and starts the train.</summary>
    internal Zone FirstZone()
    {
        var zone = World.Instantiate<Zone>(zonePref!, Transform);
        var zoneData = _stage.GetZoneData(zoneNumber);
        zone.SetUnits(units, zoneData, FirstZoneOffset);
        rails = new RailArray(units);
        rails.InitRail(zone.InitPosition.X, zone.InitPosition.Y);
        train!.TrainManager.Init(zone.InitPosition.X, zone.InitPosition.Y, rails);
        return zone;
    }

    /// <summary>
    /// Lays zone <c>zoneNumber</c> with its start cell on the station cell of <paramref name="previousZone"/>, offers
    /// the line's end again and pops the zone in. The zone grows about the point (R + i, 0, C + j), with R by C the
    /// zone's size and (i, j) its start cell inside it.
    /// </summary>
    internal Zone NextZone(Zone previousZone)
    {
        var zone = World.Instantiate<Zone>(zonePref!, Transform);
        var zoneData = _stage.GetZoneData(zoneNumber);
        var init = zoneData.InitRelativePosition;
        zone.Transform.Position = new Vector3(zoneData.Units.GetLength(0) + init.X, 0, zoneData.Units.GetLength(1) + init.Y);
        zone.SetUnits(units, zoneData, previousZone.StationPosition - init);
        rails!.NextZone();
        zone.Pop();
        return zone;
    }

    // Runs inside the rail line's connection, before the worker's build call returns.
    private void AdvanceZone()
    {
        // Once cleared there is no zone beyond the last: a line led past the last station's entrance again is
        // just more line, not another station.
        if (cleared) return;
        currentZone?.Station?.Clear();
        zoneNumber += 1;
        if (zoneNumber == _stage.ZoneSize)
        {
            cleared = true;
            StageDispatcher.Instance.OnClear.OnNext(Unit.Default);
            return;
        }
        currentZone = NextZone(currentZone!);
        Observable.Timer(TimeSpan.FromSeconds(StationFocusDelay))
            .Subscribe(this, static (_, self) => self.FocusOnStation())
            .AddTo(this);
    }

    private void FocusOnStation()
    {
        var station = currentZone?.Station;
        if (cameraTracer is null || station is null || station.IsDestroyed) return;
        cameraTracer.FocusAndBack(station.Transform, StationFocusTime, StationSpot);
    }

    partial void ClearTrainRun() => train?.TrainManager.Clear();
}
