using System.Numerics;
using Platform;

namespace Vendril;

/// <summary>
/// The worker's part of the scene "Main": the screen with the counters and the stick, the load, log and effect
/// prototypes, the worker on its start cell with the fence that keeps it off walls, and the workbench a few cells
/// up the first zone.
/// </summary>
public static class PlayerScene
{
    /// <summary>Where the worker starts from the first zone's start cell: one row into the field, beside the train.</summary>
    public static readonly CellPos WorkerFromStart = new(0, 1);

    /// <summary>Builds it all and returns the worker's object, which the camera follows.</summary>
    public static GameObject Create(World world, CellPos workerCell)
    {
        ArgumentNullException.ThrowIfNull(world);
        var hud = HudContent.Create(world);
        var load = LoadContent.CreateLoad(LoadContent.CreateLandingEffect());
        var parts = new WorkerContent.WorkerParts(load, TreeContent.CreateLooseLog(), LoadContent.CreateHitEffect(), hud.Logs, hud.Loads, hud.Joystick);
        var worker = WorkerContent.Create(world, new Vector3(workerCell.X, 0, workerCell.Y), parts);
        new GameObject(world, "Fence").AddComponent<WorkerFence>().worker = worker.Transform;
        var bench = workerCell + WorkbenchContent.FromWorker;
        WorkbenchContent.Create(world, new Vector3(bench.X, 0, bench.Y), load);
        return worker;
    }
}
