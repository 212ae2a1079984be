/*
 * Loads the scene "Playground" into a fresh seeded world for each test and plays it with scripted
 * keys. The constructor's order matters: scenes are registered before one is loaded by name, and
 * half a second runs before the test begins. From there a test holds or taps keys, runs game time,
 * and reads the runner's position and animator state.
 */
using System.Numerics;
using Platform;
using Platform.Animation;

namespace Vendril.Tests.Scene;

/// <summary>The scene "Playground" as the program loads it, driven through the input model.</summary>
public sealed class PlaygroundTests : IDisposable
{
    private readonly World world = new(seed: 1) { RethrowHookExceptions = true };
    private readonly ScriptedInput input = new();

    public PlaygroundTests()
    {
        Program.RegisterScenes();
        world.InputSource = input;
        world.LoadSceneNow(PlaygroundScene.Name);
        world.RunSeconds(0.5);
    }

    public void Dispose() => world.Dispose();

    private Transform Runner => world.Find(PlaygroundScene.RunnerName)!.Transform;

    /// <summary>
    /// Looked up anew at each read, so an assertion sees the state after the frames just run.
    /// </summary>
    private AnimatorStateInfo State => Runner.GameObject.GetComponent<Animator>()!.GetCurrentAnimatorStateInfo(0);

    [Fact]
    public void The_character_stands_on_the_lawn_runs_where_the_camera_looks_jumps_and_swings()
    {
        Assert.Equal(PlaygroundScene.Start.Y, Runner.Position.Y, 1);
        Assert.True(State.IsName("Idle"));

        input.Hold(Key.W);
        world.RunSeconds(0.6);
        input.Release(Key.W);
        world.RunFrames(1);
        Assert.InRange(Runner.Position.Z - PlaygroundScene.Start.Z, 2.2f, 3.2f);
        Assert.Equal(PlaygroundScene.Start.X, Runner.Position.X, 1);
        Assert.True(Vector3.Distance(Vector3.UnitZ, Runner.Forward) < 0.05f, $"{Runner.Forward}");

        input.Tap(Key.Space);
        world.RunSeconds(0.25);
        Assert.True(Runner.Position.Y > 0.5f);
        Assert.True(State.IsName("Jump"));
        // With the 0.25 s above, this makes 1.75 s since the tap: time enough to land and return
        // to Idle.
        world.RunSeconds(1.5);
        Assert.Equal(0f, Runner.Position.Y, 1);
        Assert.True(State.IsName("Idle"));

        input.Tap(Key.LeftControl);
        world.RunFrames(3);
        Assert.True(State.IsName("Attack"));
        world.RunSeconds(1);
        Assert.True(State.IsName("Idle"));
    }

    [Fact]
    public void The_walls_keep_the_character_on_the_lawn()
    {
        input.Hold(Key.S);
        world.RunSeconds(5);

        Assert.InRange(Runner.Position.Z, -PlaygroundScene.HalfSide, -PlaygroundScene.HalfSide + 1);
        Assert.Equal(0f, Runner.Position.Y, 1);
        // S is still held, so the state stays Run even with the character up against the wall.
        Assert.True(State.IsName("Run"));
    }
}
