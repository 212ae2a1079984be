/*
 * Checks that worker parts added without their scene settings log one error and do nothing, and
 * that a missing stick alone leaves the keys working. Errors are gathered in a ListLogSink and
 * compared as a whole list, so a repeated or extra error fails the test.
 */
using Platform;

namespace Vendril.Tests.Player;

/// <summary>A worker's part whose scene settings are missing says so once, by its object's name, and then does nothing.</summary>
public sealed class SceneSettingsTests
{
    public static TheoryData<string, Func<GameObject, Component>, string> Parts => new()
    {
        { "Worker", g => g.AddComponent<Vendril.Player>(), Vendril.Player.MissingSettings },
        { "Worker", g => g.AddComponent<PlayerController>(), PlayerController.MissingSettings },
        { "Axe", g => g.AddComponent<PlayerAxe>(), PlayerAxe.MissingAnimator },
        { "Fence", g => g.AddComponent<WorkerFence>(), WorkerFence.MissingWorker },
    };

    [Theory]
    [MemberData(nameof(Parts))]
    public void A_part_without_its_settings_reports_once_and_stays_idle(string name, Func<GameObject, Component> add, string message)
    {
        using var log = new ListLogSink();
        using var world = new World { RethrowHookExceptions = true };
        var keys = new ScriptedInput();
        world.InputSource = keys;
        var go = new GameObject(world, name);
        add(go);
        // Key.Right is held so that a part still acting on input would move the object off the
        // origin.
        keys.Hold(Key.Right);
        // Thirty frames would show an error that is logged on each frame instead of once.
        world.RunFrames(30);

        Assert.Equal(new[] { $"{name}: {message}" }, log.Errors);
        Assert.Equal(System.Numerics.Vector3.Zero, go.Transform.Position);
    }

    [Fact]
    public void A_stick_missing_from_the_scene_is_reported_and_the_keys_still_walk_the_worker()
    {
        using var log = new ListLogSink();
        using var rig = new WorkerRig(start: false);
        rig.Worker.GetComponent<PlayerController>()!.joystick = null;
        rig.Input.Hold(Key.Right);
        rig.Frames(30);

        Assert.Equal(new[] { $"Worker: {PlayerController.MissingJoystick}" }, log.Errors);
        // Half a second at 3 units a second.
        Assert.Equal(1.5f, rig.Position.X, 2);
    }
}
