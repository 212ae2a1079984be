/*
 * Opens the scene "Main" without a window through MainLevel and checks how it is put together: the
 * camera's view and the stage controller's references, the camera's target over the first seconds,
 * and the objects that make up a cell. MainLevel runs the first frame itself unless told not to
 * start, so each test picks the state it begins from and steps the world on from there.
 */
using System.Numerics;
using Platform;
using Platform.Rendering;

namespace Vendril.Tests.StageFlow;

public sealed class MainSceneTests
{
    [Fact]
    public void The_camera_looks_down_at_55_degrees_from_behind_just_ahead_of_the_worker_on_the_first_start_cell()
    {
        // No frame has run, so these are the places the scene was built with, before any update
        // could move them.
        using var level = new MainLevel(start: false);
        var worker = level.World.Find("Worker")!;
        var camera = level.World.FindFirst<Camera>()!;
        var field = level.World.Find("Field")!.GetComponent<FieldManager>()!;

        Assert.Equal(new Vector3(2, 0, 3), worker.Transform.Position);
        var forward = camera.Transform.Forward;
        // Forward has length one, so its downward part is the sine of the angle: 55 degrees gives
        // a Y of about -0.819.
        Assert.Equal(55f, MathF.Asin(-forward.Y) * MathUtil.Rad2Deg, 2);
        Assert.True(forward.Z > 0 && MathF.Abs(forward.X) < 1e-4f, "the camera faces +z, into the field");
        // Its line of sight meets the ground just ahead of the worker along +x.
        var p = camera.Transform.Position;
        // Solves p.Y + t * forward.Y = 0 for t. From a height of 10 with a forward.Y of -0.8, t is
        // 12.5.
        var ground = p + forward * (-p.Y / forward.Y);
        Assert.True(Vector3.Distance(worker.Transform.Position + CameraContent.LookAhead, ground) < 1e-3f);
        Assert.True(level.World.FindFirst<Light>()!.Transform.Forward.Y < -0.5f, "the sun shines down");
        Assert.NotNull(field.unit);
        Assert.NotNull(field.zonePref);
        Assert.Same(level.World.FindFirst<Train>(), field.train);
        Assert.Same(level.World.FindFirst<CameraTracer>(), field.cameraTracer);
    }

    [Fact]
    public void The_camera_shows_the_first_station_one_frame_after_start_then_returns_to_the_worker()
    {
        using var level = new MainLevel();
        var tracer = level.World.FindFirst<CameraTracer>()!;
        var worker = level.World.Find("Worker")!.Transform;
        Assert.Same(worker, tracer.Target);
        Assert.Equal(CameraContent.Offset, tracer.Bias);

        level.World.RunFrames(1);
        var station = level.Field.CurrentZone!.Station!.Transform;
        Assert.Same(station, tracer.Target);

        // Looks 0.05 s before the focus time ends and then, 0.1 s later, just past it.
        level.World.RunSeconds(FieldManager.StationFocusTime - 0.05);
        Assert.Same(station, tracer.Target);
        level.World.RunSeconds(0.1);
        Assert.Same(worker, tracer.Target);
    }

    [Fact]
    public void A_cell_is_a_small_tree_of_objects_drawing_shared_meshes_and_materials()
    {
        using var level = new MainLevel();
        var cells = level.Field.Units.Cast<FieldUnit>().ToList();

        // Counts the object and all below it, but leaves out a child with a Tree or a Station and
        // its whole branch, so what stands on a cell does not change the number.
        static int Count(Transform t) => 1 + t.Children.Sum(c => c.GameObject.GetComponent<Tree>() is null && c.GameObject.GetComponent<Station>() is null ? Count(c) : 0);
        // Every slot answers with its object, made hidden on first asking and the same one after: then the cell
        // holds all nineteen, and what was never on show stays hidden.
        var sides = new[] { Arrow.Left, Arrow.Right, Arrow.Up, Arrow.Down };
        foreach (var c in cells)
        {
            // Taken before any slot is asked for, since asking makes the objects; the last check
            // of the loop compares against it.
            var shown = c.GameObject.Transform.Children.Where(t => t.GameObject.ActiveSelf).Select(t => t.GameObject).ToList();
            var slots = (from f in sides from t in sides where f != t select c.RailUnitGenerator.rails.Get(f).Get(t)!.GameObject).ToList();
            slots.Add(c.RailUnitGenerator.Ghost.GameObject);
            slots.AddRange(c.Stones);
            // Twelve rails, one for each ordered pair of different sides (4 * 3), then the ghost
            // and the stones.
            Assert.Equal(16, slots.Distinct().Count());
            Assert.Equal(slots, (from f in sides from t in sides where f != t select c.RailUnitGenerator.rails.Get(f).Get(t)!.GameObject)
                .Append(c.RailUnitGenerator.Ghost.GameObject).Concat(c.Stones));
            Assert.Equal(19, Count(c.Transform));
            Assert.Equal(shown, c.GameObject.Transform.Children.Where(t => t.GameObject.ActiveSelf).Select(t => t.GameObject));
        }

        var renderers = new List<MeshRenderer>();
        // Inactive objects are included, so the hidden rails, ghosts and stones made by the loop
        // above count towards the limits too.
        foreach (var c in cells) c.GameObject.GetComponentsInChildren(renderers, includeInactive: true);
        // A handful of shared shapes (the wall's three looks among them), never one per cell.
        Assert.True(renderers.Select(r => r.Mesh).Distinct().Count() <= 20);
        Assert.True(renderers.Select(r => r.SharedMaterial).Distinct().Count() <= 8);
        Assert.All(renderers, r => Assert.NotNull(r.Mesh));
    }
}
