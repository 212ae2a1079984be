/*
 * Tests the parts that turn scenery see-through: the fade on an object, the trigger volumes that
 * start it or set an alpha at once, and the box stretched between two points. Objects are built
 * bare in a small world and time passes only through RunFrames and RunSeconds, so alphas can be
 * worked out step by step. A fade moves the alpha by 0.01 a step, with the first step made inside
 * the call and one more in each frame after it; the expected numbers in the fade tests rest on
 * that.
 */
using System.Numerics;
using Platform;
using Platform.Physics;
using Platform.Rendering;

namespace Vendril.Tests.Scene;

public sealed class OccluderTests : IDisposable
{
    /// <summary>
    /// The test objects are created without naming a world, so this one has to exist before them.
    /// </summary>
    private readonly World world = new() { RethrowHookExceptions = true };
    private readonly ListLogSink log = new();

    public void Dispose()
    {
        log.Dispose();
        world.Dispose();
    }

    /// <summary>A hut with its own solid box and a material of the given alpha, and the fade component on it.</summary>
    private OccludeeController Hut(float alpha = 1f, Vector3? at = null, string name = "Hut")
    {
        var go = new GameObject(name);
        go.Transform.Position = at ?? Vector3.Zero;
        go.AddComponent<MeshRenderer>(r => r.SharedMaterial = new Material("Walls", Color.Hex("#C04020").WithAlpha(alpha)));
        go.AddComponent<BoxCollider>();
        var hut = go.AddComponent<OccludeeController>();
        // Gives the new components a first frame before a test calls them.
        world.RunFrames(1);
        return hut;
    }

    private static float Alpha(OccludeeController o) => o.Material!.Color.A;

    /// <summary>Runs frames until the alpha stops changing; the number of frames in which it changed.</summary>
    private int FramesUntilStill(OccludeeController o)
    {
        var frames = 0;
        // The frame that shows no change ends the loop before it is counted: three changing frames
        // and a still one return 3. An alpha that never settles stops at 1000.
        for (var last = Alpha(o); frames < 1000; frames++)
        {
            world.RunFrames(1);
            if (Alpha(o) == last) break;
            last = Alpha(o);
        }
        return frames;
    }

    [Fact]
    public void A_fade_to_0_2_takes_81_steps_and_stops_just_below_and_the_way_back_takes_81_steps_to_exactly_1()
    {
        var hut = Hut();

        hut.ChangeAlpha(0.2f);
        Assert.Equal(0.99f, Alpha(hut), 5); // the first step is made inside the call
        // The 1 stands for the step already made inside the call, before the first frame is
        // counted.
        var down = 1 + FramesUntilStill(hut);
        var low = Alpha(hut);
        hut.ChangeAlpha2Original();
        var up = 1 + FramesUntilStill(hut);

        // From 1, 80 steps only come to about 0.2, and the fade ends once it is below, so it takes
        // an 81st; the way back covers the same 0.81.
        Assert.Equal((81, 81), (down, up));
        Assert.InRange(low, 0.19f, 0.2f);
        // InRange accepts its upper bound, so being strictly below is checked on its own.
        Assert.True(low < 0.2f);
        Assert.Equal(1f, Alpha(hut));
        Assert.Equal(0, hut.RunningFades);
    }

    [Fact]
    public void Turning_back_in_the_middle_of_a_fade_ends_it_and_climbs_from_where_it_was()
    {
        var hut = Hut();
        hut.ChangeAlpha(0.2f);
        world.RunFrames(9);
        // One step in the call and nine frames make ten steps: 1 - 0.10 = 0.90.
        Assert.Equal(0.9f, Alpha(hut), 4);

        hut.ChangeAlpha2Original();
        world.RunFrames(1);

        // The turn takes 0.90 to 0.91 in the call and the frame takes it to 0.92. If the downward
        // fade were still running, the two would cancel out in that frame.
        Assert.Equal(0.92f, Alpha(hut), 4);
        Assert.Equal(1, hut.RunningFades);
    }

    [Fact]
    public void In_out_and_in_again_within_a_frame_leaves_two_fades_going_down_together()
    {
        var hut = Hut();

        hut.ChangeAlpha(0.2f);
        hut.ChangeAlpha2Original();
        hut.ChangeAlpha(0.2f);
        // Three steps within the calls: down to 0.99, up to 1.00, down to 0.99.
        Assert.Equal(0.99f, Alpha(hut), 4);
        world.RunFrames(1);

        Assert.Equal(2, hut.RunningFades);
        // Two fades each take 0.01 in the same frame, so the alpha falls by 0.02 a frame: 0.99,
        // 0.97, 0.95.
        Assert.Equal(0.97f, Alpha(hut), 4);
        world.RunFrames(1);
        Assert.Equal(0.95f, Alpha(hut), 4);
        world.RunFrames(60);
        // With two fades stepping, the alpha may end one step lower than a single fade would,
        // hence 0.18 and not 0.19.
        Assert.InRange(Alpha(hut), 0.18f, 0.2f);
        Assert.Equal(0, hut.RunningFades);
    }

    [Fact]
    public void A_half_see_through_object_returns_to_its_own_alpha_and_a_hidden_one_stops_fading()
    {
        var hut = Hut(alpha: 0.5f);
        hut.ChangeAlpha(0.2f);
        world.RunFrames(100);
        hut.ChangeAlpha2Original();
        world.RunFrames(100);
        // The way back ends at the alpha the material started with, not at 1.
        Assert.Equal(0.5f, Alpha(hut), 4);

        hut.ChangeAlpha(0.2f);
        hut.GameObject.SetActive(false);
        world.RunFrames(5);
        // Only the step inside the call was made, 0.50 to 0.49; the five frames after the object
        // was hidden add nothing.
        Assert.Equal(0.49f, Alpha(hut), 4);
        Assert.Equal(0, hut.RunningFades);
    }

    [Fact]
    public void An_occludee_without_a_material_says_so_once_and_only_records_its_target()
    {
        var go = new GameObject("Bare");
        var bare = go.AddComponent<OccludeeController>();
        world.RunFrames(2);

        bare.ChangeAlpha(0.2f);
        world.RunFrames(2);

        // Compares the whole error list after several frames and a call, so a message repeated by
        // any of them would fail.
        Assert.Equal(new[] { "Bare" + OccludeeController.MissingMaterial }, log.Errors);
        Assert.Equal("Bare needs Renderer and Material for occulusion.", log.Errors.Single());
        Assert.Equal(0.2f, bare.TargetAlpha);
        Assert.Equal(0, bare.RunningFades);
    }

    [Fact]
    public void The_fade_touches_no_other_object_that_shares_the_material()
    {
        var shared = new Material("Walls", Color.White);
        var a = new GameObject("A");
        a.AddComponent<MeshRenderer>(r => r.SharedMaterial = shared);
        var fading = a.AddComponent<OccludeeController>();
        world.RunFrames(1);

        fading.ChangeAlpha(0.2f);
        world.RunFrames(10);

        // The fade has to work on a material of the renderer's own; a change to the shared one
        // would show on every object that uses it.
        Assert.Equal(1f, shared.Color.A);
        Assert.True(Alpha(fading) < 1f);
    }

    /// <summary>A see-through volume that moves as a kinematic body: the way the camera's view reaches the scenery.</summary>
    private static GameObject Volume<T>(Vector3 at, Action<T>? setup = null) where T : Component, new()
    {
        var go = new GameObject("View");
        go.Transform.Position = at;
        go.AddComponent<Rigidbody>();
        // Kept small, so that it can sit on the porch without also touching the hut four units
        // away.
        go.AddComponent<BoxCollider>(b => { b.IsTrigger = true; b.Size = new Vector3(0.5f, 0.5f, 0.5f); });
        go.AddComponent(setup);
        return go;
    }

    /// <summary>
    /// Far enough from the objects around the origin that a volume placed here touches none of
    /// them; tests start there and return to it.
    /// </summary>
    private static readonly Vector3 Away = new(0, 0, 20);

    [Fact]
    public void Only_an_occludee_whose_own_collider_enters_the_volume_fades_there_and_back()
    {
        var hut = Hut();
        // A porch of the hut: its own collider, no occludee of its own (its parent has one).
        var porch = new GameObject("Porch", hut.Transform);
        porch.Transform.LocalPosition = new Vector3(4, 0, 0);
        porch.AddComponent<BoxCollider>();
        var view = Volume<OccluderController>(Away, o => o.Transparency = 0.3f);
        world.RunFrames(2);

        view.Transform.Position = porch.Transform.Position;
        // The same wait is enough for a full fade in the next step, so an unchanged alpha here
        // means that none was started.
        world.RunSeconds(2);
        Assert.Equal(1f, Alpha(hut));

        view.Transform.Position = Vector3.Zero;
        world.RunSeconds(2);
        Assert.InRange(Alpha(hut), 0.29f, 0.3f);

        view.Transform.Position = Away;
        world.RunSeconds(2);
        Assert.Equal(1f, Alpha(hut));
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0.6f)]
    public void The_simple_volume_sets_its_alphas_at_once_whatever_was_there(float before)
    {
        var go = new GameObject("Hut");
        var renderer = go.AddComponent<MeshRenderer>(r => r.SharedMaterial = new Material("Walls", Color.White.WithAlpha(before)));
        go.AddComponent<BoxCollider>();
        // Stands at the origin like the hut, so the volume enters both together and has to cope
        // with one that has no material to change.
        var plain = new GameObject("Rock", new GameObject("Rocks").Transform); // a collider with no renderer
        plain.AddComponent<BoxCollider>();
        var view = Volume<SimpleOccluderController>(Away);
        world.RunFrames(2);

        view.Transform.Position = Vector3.Zero;
        world.RunFrames(3);
        // Three frames of a stepwise fade would barely have moved the alpha, so 0.2 shows that it
        // is set in one go.
        Assert.Equal(0.2f, renderer.Material.Color.A);

        view.Transform.Position = Away;
        world.RunFrames(3);
        // Leaving sets 1 whatever the alpha was before, so the hut that began at 0.6 comes back
        // opaque, unlike with OccludeeController.
        Assert.Equal(1f, renderer.Material.Color.A);
        Assert.Equal(Color.White.WithAlpha(1f), renderer.Material.Color);
    }

    [Fact]
    public void The_pivot_collider_reaches_from_start_to_end_and_follows_them()
    {
        var camera = new GameObject("Camera").Transform;
        camera.Position = new Vector3(0, 10, -10);
        var worker = new GameObject("Worker").Transform;
        var go = new GameObject("Sight");
        go.AddComponent<PivotColliderController>(p => { p.Start = camera; p.End = worker; });
        // The test adds no BoxCollider itself; it comes with the controller.
        var box = go.GetComponent<BoxCollider>()!;

        world.RunFrames(1);

        // The box sits halfway between the points and looks from Start to End, and its depth is
        // their distance: (0, -10, 10) has length √200, about 14.14.
        Assert.Equal(new Vector3(0, 5, -5), go.Transform.Position);
        Assert.True(Vector3.Distance(Vector3.Normalize(new Vector3(0, -1, 1)), go.Transform.Forward) < 1e-5f);
        Assert.True(go.Transform.Up.Y > 0);
        Assert.Equal(MathF.Sqrt(200), box.Size.Z, 4);
        Assert.Equal((1f, 1f), (box.Size.X, box.Size.Y));

        worker.Position = new Vector3(6, 0, -2);
        world.RunFrames(1);
        // Halfway between (0, 10, -10) and (6, 0, -2). The vector between them is (6, -10, 8), and
        // 36 + 100 + 64 = 200 gives a length of √200 again.
        Assert.Equal(new Vector3(3, 5, -6), go.Transform.Position);
        Assert.Equal(new Vector3(6, -10, 8).Length(), box.Size.Z, 4);
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void A_pivot_collider_without_both_points_says_so_once_and_stays_put()
    {
        var go = new GameObject("Sight");
        go.Transform.Position = new Vector3(1, 2, 3);
        // Only Start is set; End stays empty.
        go.AddComponent<PivotColliderController>(p => p.Start = new GameObject("Camera").Transform);

        world.RunFrames(3);

        // Three frames but one message, so the lack is not reported again in each frame.
        Assert.Equal(new[] { "Sight needs both Start and End." }, log.Errors);
        Assert.Equal(new Vector3(1, 2, 3), go.Transform.Position);
    }
}
