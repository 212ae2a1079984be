using Platform.Hosting;

namespace Vendril.Tests.StageFlow;

public sealed class ReproducibilityTests
{
    private const int Frames = 1200;

    /// <summary>Plays "Main" from a fresh session with a random player of <paramref name="seed"/>; the state after every frame.</summary>
    private static (List<ulong> Hashes, int LineLength) Play(int seed, int frames = Frames)
    {
        using var session = MainSession.Open(options: new GameSessionOptions { Seed = 5 });
        session.Input.Script = RandomPlayer.Script(seed, session.World.ScreenSize);
        var hashes = new List<ulong>(frames);
        for (var i = 0; i < frames; i++)
        {
            session.RunFrames(1);
            hashes.Add(MainSession.Hash(session.World));
        }
        return (hashes, session.World.FindFirst<FieldManager>()!.RailLine!.Rails.Count);
    }

    [Fact]
    public async Task The_same_input_at_a_fixed_frame_time_plays_the_same_game_frame_by_frame()
    {
        // Each play is a session of its own, on its own thread: side by side they must not touch each other either.
        var plays = await Task.WhenAll(Enumerable.Range(0, 2).Select(_ => Task.Run(() => Play(seed: 11), TestContext.Current.CancellationToken)));
        var (first, second) = (plays[0], plays[1]);

        var split = first.Hashes.Zip(second.Hashes).TakeWhile(p => p.First == p.Second).Count();
        Assert.True(split == Frames, $"the two runs part at frame {split + 1}");
        // The player did lay rail and the scene kept changing: the hashes saw a game, not a still picture.
        Assert.True(first.LineLength > FieldManager.RailArray.FirstStraight + 3, $"the line is {first.LineLength} cells long");
        Assert.True(first.Hashes.Distinct().Count() > Frames / 2);
    }

    [Fact]
    public void Other_input_plays_another_game()
    {
        var one = Play(seed: 11, frames: 300);
        var other = Play(seed: 12, frames: 300);

        Assert.NotEqual(one.Hashes, other.Hashes);
    }
}
