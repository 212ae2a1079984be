using Vendril.Tests.Autopilots;
using Vendril.Tests.Fuzzing;
using Vendril.Tests.Hud;
using Vendril.Tests.Player;
using Vendril.Tests.Rails;
using Vendril.Tests.Replay;
using Vendril.Tests.Sound;
using Vendril.Tests.StageFlow;
using Xunit.Sdk;
using Xunit.v3;

[assembly: TestCollectionOrderer(typeof(Vendril.Tests.LongestFirst))]

namespace Vendril.Tests;

/// <summary>
/// Starts the test classes that take longest first (each plays many games, or starts the game dozens of times), the
/// others in the usual shuffled order after them. Started in a shuffled order, one of them may start last and keep
/// the whole run waiting long after the rest has ended; started first, the short classes fill in around them.
/// </summary>
public sealed class LongestFirst : ITestCollectionOrderer
{
    // The longest first, as the test results' durations give them (tens of seconds each on a busy machine).
    private static readonly Type[] longest =
    [
        typeof(ReproducibilityTests), typeof(FuzzTests), typeof(PreferencesKillTests), typeof(RecordKillTests),
        typeof(PlayLoopTests), typeof(ProgramProcessTests), typeof(HudTests), typeof(ResultScreenTests),
        typeof(AutopilotTests), typeof(ReplayTests), typeof(FuzzSeedsTests), typeof(TrainTests), typeof(RecordTests),
        typeof(MusicTests),
    ];

    public IReadOnlyCollection<TTestCollection> OrderTestCollections<TTestCollection>(IReadOnlyCollection<TTestCollection> testCollections)
        where TTestCollection : ITestCollection =>
        [.. DefaultTestCollectionOrderer.Instance.OrderTestCollections(testCollections).OrderBy(c => Rank(c))];

    // A class's own collection names the class ("Test collection for Vendril.Tests.FooTests (id: ...)"): were that
    // ever to change, every class would rank alike and the order would be the shuffled one again.
    private static int Rank(ITestCollection collection)
    {
        var name = collection.TestCollectionDisplayName;
        var rank = Array.FindIndex(longest, t => name.StartsWith($"Test collection for {t.FullName} ", StringComparison.Ordinal));
        return rank < 0 ? longest.Length : rank;
    }
}
