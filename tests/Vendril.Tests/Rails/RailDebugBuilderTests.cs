using Platform;

namespace Vendril.Tests.Rails;

/// <summary>The debug key B, pressed and held through the input model, leading the line through a level.</summary>
public sealed class RailDebugBuilderTests
{
    public static TheoryData<string> Drivers => new() { "keys written between frames", "scripted source", "headless host with a source" };

    // A key held for three frames is one press, whoever runs the frames: pressed means the same to every host.
    [Theory]
    [MemberData(nameof(Drivers))]
    public void B_held_for_three_frames_lays_one_piece_whoever_runs_the_frames(string driver)
    {
        using var level = new RailLevel();
        var length = level.Rails.Rails.Count;
        var script = new ScriptedInput();
        switch (driver)
        {
            case "keys written between frames":
                for (var i = 0; i < 3; i++) level.Frame(Key.B);
                break;
            case "scripted source":
                level.World.InputSource = script;
                script.Hold(Key.B);
                level.World.RunFrames(3);
                break;
            default:
                level.World.InputSource = script;
                script.Hold(Key.B);
                Platform.Hosting.HeadlessHost.Run(level.World, new Platform.Hosting.HostOptions { Frames = 3 });
                break;
        }
        Assert.Equal(length + 1, level.Rails.Rails.Count);
    }

    [Fact]
    public void Each_press_lays_one_piece_along_a_shortest_way_to_the_station()
    {
        using var level = new RailLevel();
        var length = level.Rails.Rails.Count;

        // The shortest way from the first straight to a cell beside the entrance (7, 13) takes twelve pieces.
        for (var press = 1; press <= 11; press++)
        {
            level.Frame(Key.B);
            level.Frame();
            level.Frame();
            Assert.Equal(length + press, level.Rails.Rails.Count);
        }
        Assert.Equal(0, level.Field.ZoneNumber);

        level.Frame(Key.B);

        Assert.Equal(1, level.Field.ZoneNumber);
        Assert.Equal(new CellPos(9, 13), level.LineCells.Last());
        // Each piece is on show at once.
        foreach (var p in level.LineCells) Assert.Equal(1, level.PiecesShown(p.X, p.Y));
    }

    [Fact]
    public void Holding_the_key_lays_a_piece_every_fifth_of_a_second()
    {
        using var level = new RailLevel();
        var length = level.Rails.Rails.Count;

        level.Frame(Key.B);
        for (var i = 0; i < 60; i++) level.Frame(Key.B);
        Assert.Equal(length + 6, level.Rails.Rails.Count);

        level.Frame();
        level.RunUntil(level.Elapsed + 1);
        Assert.Equal(length + 6, level.Rails.Rails.Count);
    }

    [Fact]
    public void Holding_the_key_plays_the_level_to_its_clear_and_the_train_stops_at_the_end()
    {
        using var level = new RailLevel();

        for (var frame = 0; frame < 60 * 60 && level.Clears == 0; frame++) level.Frame(Key.B);
        level.Frame();

        Assert.Equal(1, level.Clears);
        Assert.Empty(level.Crashes);
        level.RunUntil(level.Elapsed + level.Rails.Rails.Count * 0.25 + 3);
        var end = level.Rails.Rails[^1].Position;
        Assert.Equal(new System.Numerics.Vector3(end.X, 0, end.Y), level.Train.Cargos[0].Transform.Position);
        Assert.True(level.Train.TrainManager.IsFinished);
        Assert.Empty(level.Crashes);
        Assert.Equal(2, level.Prefs.GetInt(FieldManager.LevelPrefsKey));

        // With no station left to head for, a press still lays a piece on an offered ghost.
        var length = level.Rails.Rails.Count;
        level.Frame(Key.B);
        Assert.Equal(length + 1, level.Rails.Rails.Count);
        Assert.Equal(1, level.Clears);
    }
}
