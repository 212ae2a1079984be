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
        Worker.Transform.Position = at;
        main.World.RunSeconds(2.5);
    }

    [Fact]
    public void A_crown_in_front_of_the_worker_fades_while_the_worker_stands_behind_it_and_comes_back_after()
    {
        var trees = new List<Tree>();
        main.World.FindAll(trees);
        var tree = trees.OrderBy(t => t.Transform.Position.Z).First();
        var crown = tree.Transform.Find("Crown")!.GameObject.GetComponent<OccludeeController>()!;
        // Crowns well to the side of the line from the camera to the worker.
        var aside = trees.Where(t => MathF.Abs(t.Transform.Position.X - tree.Transform.Position.X) > 2)
            .Select(t => t.Transform.Find("Crown")!.GameObject.GetComponent<OccludeeController>()!).ToList();

        // Seen from the camera, above and behind, a worker one cell beyond the tree stands behind its crown.
        StandAt(tree.Transform.Position + new Vector3(0, 0, 1));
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
}
