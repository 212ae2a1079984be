using System.Numerics;
using Platform;
using Platform.Raylib;
using Platform.Rendering;

namespace Window.Tests;

/// <summary>What a frame would draw, worked out without a window: culling, grouping into batches, sorting.</summary>
public sealed class RenderQueueTests
{
    private static readonly Mesh Cube = MeshFactory.Box(Vector3.One);
    private static readonly Mesh Cone = MeshFactory.Cone(0.5f, 1f);

    private static ViewMath LookingAlongZ(World world)
    {
        var cam = WindowScene.Camera(world, new Vector3(0, 0, -10), Vector3.Zero).GetComponent<Camera>()!;
        return ViewMath.Of(cam, 1f);
    }

    private static MeshRenderer Put(World world, Mesh mesh, Material material, Vector3 at)
    {
        var go = new GameObject(world, material.Name);
        go.Transform.Position = at;
        return go.AddComponent<MeshRenderer>(r => { r.Mesh = mesh; r.SharedMaterial = material; });
    }

    [Fact]
    public void Opaque_renderers_group_by_mesh_and_look_and_regroup_when_a_look_changes()
    {
        using var world = new World();
        var view = LookingAlongZ(world);
        var red = new Material("red", Color.Red);
        var sameRed = new Material("same red", Color.Red); // another material, the same look
        var unlitRed = new Material("unlit red", Color.Red) { Lit = false };
        Put(world, Cube, red, new Vector3(-1, 0, 0));
        Put(world, Cube, sameRed, new Vector3(0, 0, 0));
        Put(world, Cone, red, new Vector3(1, 0, 0));
        Put(world, Cube, unlitRed, new Vector3(2, 0, 0));
        var flashing = Put(world, Cube, red, new Vector3(3, 0, 0));
        var queue = new RenderQueue();

        queue.Build(world, view);
        Assert.Equal([(Cube, true, 3), (Cone, true, 1), (Cube, false, 1)], Groups(queue));

        flashing.Material.Color = Color.White; // its own instance now, a new look
        queue.Build(world, view);
        Assert.Equal([(Cube, true, 2), (Cone, true, 1), (Cube, false, 1), (Cube, true, 1)], Groups(queue));
        var white = queue.Opaque.Single(b => b.Color == Color.White);
        Assert.Equal(new Vector3(3, 0, 0), white.Matrices[0].Translation);
    }

    private static List<(Mesh, bool, int)> Groups(RenderQueue q) => q.Opaque.Select(b => (b.Mesh, b.Lit, b.Count)).ToList();

    [Fact]
    public void Only_renderers_that_are_active_in_the_hierarchy_and_in_view_are_drawn()
    {
        using var world = new World();
        var view = LookingAlongZ(world);
        var m = new Material("m", Color.Green);
        Put(world, Cube, m, Vector3.Zero);
        Put(world, Cube, m, new Vector3(0, 0, -20));                // behind the camera
        Put(world, Cube, m, new Vector3(40, 0, 0));                 // far off to the side
        Put(world, Cube, m, new Vector3(0, 0, 500));                // beyond the far plane
        var edge = Put(world, MeshFactory.Box(new Vector3(10, 1, 1)), m, new Vector3(8, 0, 0)); // centre outside, box reaching in
        Put(world, Cube, m, new Vector3(0, 1, 0)).GameObject.SetActive(false);
        var parent = new GameObject(world, "parent");
        Put(world, Cube, m, new Vector3(0, 2, 0)).Transform.SetParent(parent.Transform);
        parent.SetActive(false);
        Put(world, Cube, m, new Vector3(0, 3, 0)).Enabled = false;
        Put(world, Cube, new Material("invisible", Color.Green.WithAlpha(0)), new Vector3(0, 4, 0));
        var queue = new RenderQueue();

        queue.Build(world, view);

        Assert.Equal(2, queue.Visible);
        Assert.Equal(3, queue.Culled);
        Assert.Contains(queue.Opaque, b => b.Mesh == edge.Mesh);
    }

    [Fact]
    public void See_through_renderers_are_drawn_after_the_opaque_ones_from_far_to_near()
    {
        using var world = new World();
        var view = LookingAlongZ(world);
        var near = Put(world, Cube, new Material("near", Color.White.WithAlpha(0.5f)), new Vector3(0, 0, -5));
        var far = Put(world, Cube, new Material("far", Color.White.WithAlpha(0.5f)), new Vector3(1, 0, 8));
        var middle = Put(world, Cube, new Material("middle", Color.White.WithAlpha(0.5f)), new Vector3(-1, 0, 2));
        Put(world, Cube, new Material("solid", Color.Red), Vector3.Zero);
        var queue = new RenderQueue();

        queue.Build(world, view);

        Assert.Equal(["far", "middle", "near"], queue.Transparent.Select(t => t.Material.Name));
        Assert.Single(queue.Opaque);
        // Fading an opaque object makes it see-through from then on.
        far.Material.Color = Color.White;
        middle.Material.Color = Color.White;
        near.Material.Color = Color.White;
        queue.Build(world, view);
        Assert.Empty(queue.Transparent);
    }

    [Fact]
    public void Opaque_groups_are_drawn_from_the_highest_reaching_down_to_what_lies_under_the_ground()
    {
        using var world = new World();
        var view = LookingAlongZ(world);
        // Earth under the ground's edge: deeper than the ground is thick, its top below it.
        Put(world, MeshFactory.Box(new Vector3(6, 0.7f, 2), new Vector3(0, -0.55f, 0)), new Material("earth", Color.Red), new Vector3(0, 0, 1));
        Put(world, MeshFactory.Box(new Vector3(6, 0.1f, 2), new Vector3(0, -0.05f, 0)), new Material("ground", Color.Green), new Vector3(0, 0, 1));
        Put(world, Cone, new Material("tree", Color.Blue), new Vector3(1, 0, 0));
        Put(world, Cube, new Material("rock", Color.White), new Vector3(-1, 0, 0));
        var queue = new RenderQueue();

        queue.Build(world, view);
        Assert.Equal([Color.Blue, Color.White, Color.Green, Color.Red], queue.Opaque.Select(b => b.Color));

        // A copy of the rock up high lifts its whole group before the tree.
        Put(world, Cube, new Material("rock", Color.White), new Vector3(-2, 1.5f, 0));
        queue.Build(world, view);
        Assert.Equal([Color.White, Color.Blue, Color.Green, Color.Red], queue.Opaque.Select(b => b.Color));
    }

    private static List<(Mesh, Color, string)> Placements(RenderQueue q) =>
        q.Opaque.Select(b => (b.Mesh, b.Color, string.Join(" ", b.Matrices.Take(b.Count).Select(m => m.Translation)))).ToList();

    [Fact]
    public void The_view_and_the_casters_built_in_one_walk_match_two_builds_and_follow_moves_and_new_meshes()
    {
        using var world = new World();
        var view = LookingAlongZ(world);
        var lightCamera = WindowScene.Camera(world, new Vector3(0, 10, 0), new Vector3(0, 0, 0.01f)).GetComponent<Camera>()!;
        var lightView = ViewMath.Of(lightCamera, 1f);
        var red = new Material("red", Color.Red);
        var parent = new GameObject(world, "parent");
        var child = Put(world, Cube, red, new Vector3(1, 0, 0));
        child.Transform.SetParent(parent.Transform, true);
        Put(world, Cube, red, new Vector3(-1, 0, 0));
        Put(world, MeshFactory.Box(new Vector3(1, 0.01f, 1)), red, new Vector3(0, -1, 0)); // flat: casts nothing
        Put(world, Cube, new Material("glass", Color.White.WithAlpha(0.5f)), new Vector3(0, 1, 0));
        var queue = new RenderQueue();
        var casters = new RenderQueue { OccludersFirst = false, GroupSlot = 1 };
        var single = new RenderQueue();
        var singleCasters = new RenderQueue { OccludersFirst = false };

        void BuildAndCompare()
        {
            RenderQueue.Build(world, queue, view, casters, lightView);
            single.Build(world, view);
            singleCasters.Build(world, lightView, shadowCasters: true);
            Assert.Equal(Placements(single), Placements(queue));
            Assert.Equal(Placements(singleCasters), Placements(casters));
            Assert.Equal(single.Transparent.Select(t => t.Material), queue.Transparent.Select(t => t.Material));
            Assert.Empty(casters.Transparent);
        }
        BuildAndCompare();
        Assert.Equal(3, queue.Opaque.Sum(b => b.Count));
        Assert.Equal(2, casters.Opaque.Sum(b => b.Count));

        // What a queue remembered of a renderer gives way when something above it moves, or it takes another mesh.
        parent.Transform.Position = new Vector3(0, 0, 2);
        BuildAndCompare();
        Assert.Contains(new Vector3(1, 0, 2), queue.Opaque.SelectMany(b => b.Matrices.Take(b.Count)).Select(m => m.Translation));
        child.Mesh = Cone;
        BuildAndCompare();
        Assert.Equal(new Vector3(1, 0, 2), queue.Opaque.Single(b => b.Mesh == Cone).Matrices[0].Translation);
        Assert.Throws<ArgumentException>(() => RenderQueue.Build(world, queue, view, single, lightView));
    }

    [Fact]
    public void Only_the_casters_that_move_join_the_moving_groups_and_a_sway_at_rest_keeps_its_shadow()
    {
        using var world = new World();
        var lightCamera = WindowScene.Camera(world, new Vector3(0, 10, 0), new Vector3(0, 0, 0.01f)).GetComponent<Camera>()!;
        var lightView = ViewMath.Of(lightCamera, 1f);
        var grey = new Material("grey", new Color(0.5f, 0.5f, 0.5f));
        Put(world, Cube, grey, new Vector3(-2, 0, 0));
        var walker = Put(world, Cube, grey, new Vector3(0, 0, 0));
        var crown = Put(world, Cube, grey, new Vector3(2, 0, 0));
        crown.ShadowAtRest = true;
        var casters = new RenderQueue { OccludersFirst = false };
        (int Still, int Moving) Frame()
        {
            world.Tick(1f / 60f);
            casters.Build(world, lightView, shadowCasters: true);
            return (casters.Opaque.Where(b => !b.Moving).Sum(b => b.Count), casters.Opaque.Where(b => b.Moving).Sum(b => b.Count));
        }

        // Shown where they stay, all three stand still from the first frame.
        Assert.Equal((3, 0), Frame());
        // The walker steps, the crown sways about its pivot: only the walker's copy of the cube moves, and the
        // crown's shadow is cast from its rest.
        for (var i = 0; i < 10; i++)
        {
            walker.Transform.Position += new Vector3(0, 0, 0.05f);
            crown.Transform.Rotation = MathUtil.FromEuler(MathF.Sin(i) * 4, 0, MathF.Cos(i) * 3);
            Assert.Equal((2, 1), Frame());
        }
        var crownShadow = casters.Opaque.Where(b => !b.Moving).SelectMany(b => b.Matrices.Take(b.Count)).Single(m => m.Translation.X > 1);
        Assert.Equal(Matrix4x4.Identity with { Translation = new Vector3(2, 0, 0) }, crownShadow);
        // Standing still long enough, the walker joins the still ones; a crown lifted away is a mover too.
        for (var i = 0; i < RenderQueue.StillAfterFrames - 1; i++) Assert.Equal((2, 1), Frame());
        Assert.Equal((3, 0), Frame());
        crown.Transform.Position += Vector3.UnitY;
        Assert.Equal((2, 1), Frame());
        Assert.Equal(new Vector3(2, 1, 0), casters.Opaque.Single(b => b.Moving).Matrices[0].Translation);
        // Once it is no longer at rest, its sway moves its shadow.
        for (var i = 0; i < RenderQueue.StillAfterFrames; i++) Frame();
        crown.ShadowAtRest = false;
        crown.Transform.Rotation = MathUtil.FromEuler(4, 0, 0);
        Assert.Equal((2, 1), Frame());
        Assert.Equal(crown.Transform.WorldMatrix, casters.Opaque.Single(b => b.Moving).Matrices[0]);
    }

    [Fact]
    public void View_maps_points_like_the_platform_projection()
    {
        using var world = new World();
        var cam = WindowScene.Camera(world, new Vector3(3, 5, -4), new Vector3(1, 0, 2)).GetComponent<Camera>()!;
        cam.FieldOfView = 50;
        var screen = new Vector2(540, 960);
        var view = ViewMath.Of(cam, screen.X / screen.Y);
        foreach (var p in new[] { new Vector3(1, 0, 2), new Vector3(4, 1, 6), new Vector3(-2, 0, 3) })
        {
            var clip = Vector4.Transform(new Vector4(p, 1), view.ViewProjection);
            var ndc = new Vector2(clip.X, clip.Y) / clip.W;
            var pixel = new Vector2((ndc.X + 1) * 0.5f * screen.X, (1 - ndc.Y) * 0.5f * screen.Y);
            var expected = Projection.WorldToScreen(cam, p, screen)!.Value;
            Assert.True(Vector2.Distance(expected, pixel) < 0.01f, $"{p}: {pixel} against {expected}");
        }
    }
}

/// <summary>The light's view for the shadow map, worked out without a window.</summary>
public sealed class ShadowViewTests
{
    [Fact]
    public void The_shadow_square_is_centred_where_the_camera_looks_and_moves_in_whole_steps_of_texels()
    {
        using var world = new World();
        var sun = new GameObject(world, "Sun");
        sun.Transform.EulerAngles = new Vector3(50, -30, 0);
        var light = sun.AddComponent<Light>(l => l.ShadowDistance = 10);
        var camera = WindowScene.Camera(world, new Vector3(20, 8, 4), new Vector3(20, 0, 10)).GetComponent<Camera>()!;
        ViewMath LightView() => SceneRenderer.ShadowView(light, ViewMath.Of(camera, 0.6f), 1000);

        var first = LightView();
        // The ground point the camera looks at lands in the middle of the map, give or take half a step.
        var clip = Vector4.Transform(new Vector4(20, 0, 10, 1), first.ViewProjection);
        var halfStep = (float)SceneRenderer.ShadowViewStep / 1000 + 1e-3f;
        Assert.InRange(clip.X / clip.W, -halfStep, halfStep);
        Assert.InRange(clip.Y / clip.W, -halfStep, halfStep);
        Assert.InRange(clip.Z / clip.W, -1f, 1f);
        // Ten units to a side of it are still on the map, and the light looks along its own direction.
        var edge = Vector4.Transform(new Vector4(29.5f, 0, 10, 1), first.ViewProjection);
        Assert.InRange(MathF.Abs(edge.X / edge.W) + MathF.Abs(edge.Y / edge.W), 0.5f, 1.42f);
        Assert.True(Vector3.Dot(first.Forward, sun.Transform.Forward) > 0.9999f);

        // Where a fixed point of the ground falls on the map, in texels: shadow edges keep still while this holds.
        static Vector2 Texel(ViewMath v, Vector3 p)
        {
            var c = Vector4.Transform(new Vector4(p, 1), v.ViewProjection);
            return (new Vector2(c.X, c.Y) / c.W * 0.5f + new Vector2(0.5f)) * 1000;
        }
        var mark = new Vector3(23.3f, 0, 11.7f);
        var before = Texel(first, mark);

        // A glide of a few texels (a texel is 20 / 1000 units) leaves the map where it was, so the casters that
        // stand still need not be drawn again ...
        camera.Transform.Position += new Vector3(0.06f, 0, 0);
        Assert.True(Vector2.Distance(before, Texel(LightView(), mark)) < 1e-3f);
        // ... and a longer one moves it by whole steps of texels.
        camera.Transform.Position += new Vector3(2.37f, 0, 1.21f);
        var shift = (Texel(LightView(), mark) - before) / SceneRenderer.ShadowViewStep;
        Assert.True(shift.Length() > 1, $"the map did not follow the camera: {shift}");
        Assert.Equal(MathF.Round(shift.X), shift.X, 2);
        Assert.Equal(MathF.Round(shift.Y), shift.Y, 2);
    }
}
