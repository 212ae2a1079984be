using System.Numerics;
using Platform;
using Vendril.Tests.StageFlow;

namespace Vendril.Tests.Scene;

/// <summary>The game scene's line of sight: what stands between the camera and the worker turns see-through.</summary>
public sealed class LineOfSightTests : IDisposable
{
    private readonly MainLevel main = new();

    public void Dispose() => main.Dispose();

    private GameObject Worker => main.World.Find("Worker")!;

    private static float Alpha(OccludeeController o) => o.Material!.Color.A;

    /// <summary>Puts the worker at <paramref name="at"/> and lets the camera settle behind it.</summary>
    private void StandAt(Vector3 at)
    {
        Worker.Transform.Position = at with { Y = 0 };
        main.World.RunSeconds(2.5);
    }

    [Fact]
    public void A_crown_in_front_of_the_worker_fades_while_the_worker_stands_behind_it_and_comes_back_after()
    {
        var trees = new List<Tree>();
        main.World.FindAll(trees);
        // A whole tree standing on the ground, in the front row.
        var tree = trees.Where(t => t.Life == TreeContent.LogCount && MathF.Abs(t.Transform.Position.Y) < 0.01f).OrderBy(t => t.Transform.Position.Z).First();
        var crown = tree.Transform.Find("Crown")!.GameObject.GetComponent<OccludeeController>()!;
        // Crowns well to the side of the line from the camera to the worker.
        var aside = trees.Where(t => MathF.Abs(t.Transform.Position.X - tree.Transform.Position.X) > 2)
            .Select(t => t.Transform.Find("Crown")!.GameObject.GetComponent<OccludeeController>()!).ToList();

        // Seen from the camera, above and behind, a worker beyond the tree stands behind its crown: where the line
        // from the camera through the crown's upper part comes down to the worker's middle (out of the tree's reach,
        // so it stays whole).
        var camera = main.World.FindFirst<Platform.Rendering.Camera>()!.Transform.Position - Worker.Transform.Position;
        var rise = TreeContent.ColumnHeight + 1.6f - SightContent.SightHeight;
        StandAt(tree.Transform.Position - new Vector3(camera.X, 0, camera.Z) * (rise / camera.Y));
        Assert.InRange(Alpha(crown), SightContent.Transparency - SightContent.FadeStep, SightContent.Transparency);
        Assert.NotEmpty(aside);
        Assert.All(aside, o => Assert.Equal(1f, Alpha(o)));

        StandAt(tree.Transform.Position + new Vector3(0, 0, -3));
        Assert.Equal(1f, Alpha(crown), 4);
    }

    [Fact]
    public void The_station_building_fades_while_the_worker_stands_behind_it()
    {
        var station = main.World.FindFirst<Station>()!;
        var building = station.GameObject.GetComponent<OccludeeController>()!;
        main.World.RunFrames(1);
        Assert.Equal(1f, Alpha(building));

        StandAt(station.Transform.Position + new Vector3(0, 0, 1.2f));

        Assert.True(Alpha(building) <= SightContent.Transparency, $"{Alpha(building)}");
    }

    [Theory]
    [InlineData(0f, -1f, true)]   // one cell towards the camera: it hides the worker
    [InlineData(0f, -2f, true)]   // two cells towards the camera: its crown hides the worker
    [InlineData(1f, 0f, false)]   // beside the worker, right
    [InlineData(-1f, 0f, false)]  // beside the worker, left
    [InlineData(-1f, -1f, false)] // in front of the worker, off to the side away from the camera
    [InlineData(0f, 1f, false)]   // behind the worker, seen from the camera
    public void Only_a_tree_between_the_camera_and_the_worker_fades(float x, float z, bool fades)
    {
        // Back on the worker after the first station's visit.
        main.World.RunSeconds(3.5);
        var worker = Worker.Transform.Position;
        var tree = main.World.Instantiate(SightContent.SeeThroughTree(TreeContent.Create()));
        tree.Transform.Position = worker + new Vector3(x, 0, z);
        main.World.RunSeconds(0.6);

        var parts = new List<OccludeeController>();
        tree.GetComponentsInChildren(parts);
        // The worker may have chopped a log or two off a tree beside it meanwhile: the crown stays.
        Assert.Contains(parts, p => p.Name == "Crown");
        var faded = parts.Where(p => p.Material!.Color.A < 0.5f).Select(p => p.Name).ToList();
        if (fades) Assert.NotEmpty(faded);
        else Assert.True(faded.Count == 0, $"{string.Join(", ", faded)} faded");
    }
}
