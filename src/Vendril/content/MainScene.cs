using System.Numerics;
using Platform;
using Platform.Rendering;

namespace Vendril;

/// <summary>
/// The game scene: the camera above and behind the field, the sun, the stage controller with its cell, zone, tree
/// and station prototypes, the train, the camera tracer, the worker beside the first zone's start cell (the camera
/// takes its offset from it at start) with its workbench and its screen, the lake with its islets around the field and
/// the spring and winter scenery that E and Q switch, the screen UI (the level label and the result screens), a line
/// of sight that turns the buildings and crowns between the camera and the worker see-through, and the (idle) ad
/// facade.
/// </summary>
public static class MainScene
{
    public const string Name = "Main";

    public static void Register() => SceneRegistry.Register(Name, Build);

    /// <summary>Whether the developer's helpers (the rail debug builder's key) answer: those of the current services, which the program sets from <c>--dev</c>.</summary>
    public static bool DevTools
    {
        get => GameServices.Current.DevTools;
        set => GameServices.Current.DevTools = value;
    }

    /// <summary>Grid cell on which the worker starts: next to the first zone's start cell, off the train's track.</summary>
    public static CellPos WorkerStartCell
    {
        get
        {
            var zone0 = new Stage(FieldChunk.ChunksListData).GetZoneData(0);
            return FieldManager.FirstZoneOffset + zone0.InitRelativePosition + PlayerScene.WorkerFromStart;
        }
    }

    public static void Build(World world)
    {
        ArgumentNullException.ThrowIfNull(world);

        var sun = new GameObject(world, "Sun");
        // High, from the upper left and from the camera's side: tops brightest, the fronts and left sides lit, the
        // right sides in shade, so every block shows its shape.
        sun.Transform.LocalEulerAngles = new Vector3(56, 35, 0);
        var light = sun.AddComponent<Light>();
        light.Intensity = 1.05f;
        light.Shadows = true;

        var worker = PlayerScene.Create(world, WorkerStartCell);

        var tracer = CameraContent.Create(worker);
        var train = TrainContent.Create();

        var field = new GameObject(world, "Field");
        field.AddComponent<FieldTerrain>();
        var manager = field.AddComponent<FieldManager>();
        var tree = SightContent.SeeThroughTree(TreeContent.Create());
        var station = SightContent.SeeThrough(StationContent.Create(), "");
        manager.unit = CellContent.Create(tree, station);
        manager.zonePref = ZoneContent.Create();
        manager.train = train;
        manager.cameraTracer = tracer;
        field.AddComponent<GhostPulse>();
        var debugBuilder = new GameObject(world, "Rail debug builder").AddComponent<RailDebugBuilder>();
        (debugBuilder.Field, debugBuilder.Enabled) = (manager, DevTools);
        GameSounds.Create(world, manager, train);
        GameMusic.Create(world);
        var record = RecordKeeper.Create(world);
        ClearConfetti.Create(world, worker.Transform);

        Surroundings.Create(world);
        SeasonContent.Create(world);
        var screens = ScreenContent.Create(world);
        // Set here, so that the clear's times need not walk the whole field to find the keeper at the level start.
        if (screens.Clear.GameObject.GetComponent<ClearTimes>() is { } times) times.keeper = record;
        var crash = new GameObject(world, "Crash view").AddComponent<CrashView>();
        (crash.tracer, crash.train) = (tracer, train);
        crash.banner = screens.GameOver.Transform.Find("Banner")?.GameObject.GetComponent<Platform.UI.RectTransform>();
        crash.button = screens.GameOver.Transform.Find("Tap to retry")?.Find("Button")?.GameObject.GetComponent<Platform.UI.RectTransform>();
        SightContent.Create(world, tracer.Camera!.Transform, worker.Transform);
        new GameObject(world, "Ads").AddComponent<Ad.AdManager>();
        PlayHudContent.Create(world, manager, train, tracer, worker);

        // The field's solid floor, on which whatever the physics throws (the crashed train) comes to rest.
        var floor = new GameObject(world, "Floor").AddComponent<Platform.Physics.BoxCollider>();
        floor.Size = new Vector3(FieldManager.XSize, 0.2f, FieldManager.YSize);
        floor.Center = new Vector3((FieldManager.XSize - 1) / 2f, -0.1f, (FieldManager.YSize - 1) / 2f);
    }
}
