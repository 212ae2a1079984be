/*
 * Pins the ground shadow's follow rule in a small world holding one cell, one owner parented to it
 * and the disc that ShadowLooks.Add makes for that owner. The steps build on each other: each
 * change is followed by a frame, since the disc is corrected while frames run, and then by a check
 * of place and direction. The expected height is the cell's y plus the shadow's own Height, so the
 * owner's y never enters it.
 */
using System.Numerics;
using Platform;

namespace Vendril.Tests.Field;

public sealed class GroundShadowTests
{
    [Fact]
    public void A_shadow_keeps_under_its_owner_while_it_rests_moves_or_turns_the_ground_moves_or_the_disc_is_pushed()
    {
        using var world = new World();
        var cell = new GameObject(world, "Cell");
        cell.Transform.Position = new Vector3(0, 0.5f, 0);
        var owner = new GameObject("Tree", cell.Transform);
        owner.Transform.LocalPosition = new Vector3(2, 1, 3);
        var disc = ShadowLooks.Add(owner.Transform, new Vector2(0.5f, 0.5f), moving: true).Transform;
        const float h = ShadowLooks.GroundHeight;

        void Under(Vector3 place, Vector3 along)
        {
            Assert.True(Vector3.Distance(place, disc.Position) < 1e-4f, $"the shadow lies at {disc.Position}, not {place}");
            Assert.True(Vector3.Distance(along, disc.Right) < 1e-4f, $"the shadow's length axis is {disc.Right}, not {along}");
        }

        world.RunFrames(1);
        Under(new Vector3(2, 0.5f + h, 3), Vector3.UnitX);
        world.RunFrames(3);
        Under(new Vector3(2, 0.5f + h, 3), Vector3.UnitX);

        // The owner's y goes from 1 to 2 here, yet the expected height stays 0.5 + h. The quarter
        // turn about y carries +x to -z, which gives the new length axis.
        owner.Transform.LocalPosition = new Vector3(-1, 2, 4);
        owner.Transform.LocalRotation = MathUtil.FromEuler(0, 90, 0);
        world.RunFrames(1);
        Under(new Vector3(-1, 0.5f + h, 4), -Vector3.UnitZ);

        cell.Transform.Position = new Vector3(0, 1, 0);
        world.RunFrames(1);
        Under(new Vector3(-1, 1 + h, 4), -Vector3.UnitZ);

        disc.Position += new Vector3(5, 5, 5);
        disc.Rotation = Quaternion.Identity;
        world.RunFrames(1);
        Under(new Vector3(-1, 1 + h, 4), -Vector3.UnitZ);

        disc.GameObject.GetComponent<GroundShadow>()!.Height = 0.2f;
        world.RunFrames(1);
        Under(new Vector3(-1, 1.2f, 4), -Vector3.UnitZ);
    }
}
