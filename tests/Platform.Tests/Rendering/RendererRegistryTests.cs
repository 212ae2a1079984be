/*
 * Follows a world's list of renderers while objects are hidden, shown, disabled, created and
 * destroyed. Two renderers sit under one parent and a third stands alone, so switching the parent
 * must move the first two and leave the third listed.
 */
using System.Numerics;
using Platform;
using Platform.Rendering;

namespace Platform.Tests.Rendering;

public sealed class RendererRegistryTests
{
    [Fact]
    public void The_world_lists_exactly_the_renderers_that_are_active_and_enabled()
    {
        using var world = new World();
        var mesh = MeshFactory.Box(Vector3.One);
        var material = new Material("m", Color.White);
        var parent = new GameObject(world, "Zone");
        MeshRenderer Add(string name, Transform? under) =>
            new GameObject(world, name, under).AddComponent<MeshRenderer>(r => { r.Mesh = mesh; r.SharedMaterial = material; });
        var a = Add("a", parent.Transform);
        var b = Add("b", parent.Transform);
        var c = Add("c", null);
        // Copies by enumerating the registry, so the checks cover what a loop over it yields as
        // well as its Count.
        List<MeshRenderer> Listed() { var l = new List<MeshRenderer>(); foreach (var r in world.Renderers) l.Add(r); return l; }
        Assert.Equal(3, world.Renderers.Count);

        parent.SetActive(false);
        Assert.Equal([c], Listed());
        b.Enabled = false;
        parent.SetActive(true);
        // The parent shows again but b stays disabled, which leaves a and c: both conditions must
        // hold.
        Assert.Equal(2, world.Renderers.Count);
        Assert.DoesNotContain(b, Listed());
        b.Enabled = true;
        Assert.Contains(b, Listed());

        // Made under a hidden parent: listed only once the parent shows.
        parent.SetActive(false);
        var d = Add("d", parent.Transform);
        Assert.DoesNotContain(d, Listed());
        parent.SetActive(true);
        Assert.Contains(d, Listed());

        world.Destroy(parent);
        world.Destroy(c);
        // Destroyed objects are given a frame to leave before the list is counted.
        world.RunFrames(1);
        Assert.Equal(0, world.Renderers.Count);
    }
}
