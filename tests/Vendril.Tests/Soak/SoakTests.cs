using System.Text.RegularExpressions;
using Platform;
using R3;
using Vendril.Dispatcher;

namespace Vendril.Tests.Soaks;

/// <summary>The long run of autoplayed levels as a developer runs it; a class of its own, since it runs beside the rest.</summary>
public sealed class SoakProcessTests : IDisposable
{
    private readonly string dataDir = Path.Combine(Path.GetTempPath(), "vendril-soak-test-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(dataDir)) Directory.Delete(dataDir, recursive: true);
    }

    [Fact]
    public void Five_minutes_of_levels_pass_with_a_line_a_level_and_the_memory_figures()
    {
        // In a process of its own, as a developer runs it: the resident memory it compares is then the soak's alone,
        // not that of the other tests' leftovers in this one.
        var (code, stdout, stderr) = ProgramProcessTests.Shell($"$GAME --soak 300 --data-dir '{dataDir}'", Path.GetTempPath());

        var lines = stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.True(code == 0, stdout + stderr);
        var levels = lines.Where(l => SoakTests.LevelLine().IsMatch(l)).ToList();
        Assert.True(levels.Count >= 3, stdout);
        Assert.Matches(@"^soak passed: \d+ levels in 300 s of game time .*resident [\d.]+ MB after (the first level|level \d+), [\d.]+ MB after the last \([+-]?[\d.]+ %\); \d+ objects and \d+ subscriptions at each level start\s*$", lines[^1]);
        // The levels were stored as the game stores them, on disk.
        Assert.Contains($"\"LevelPrefs\": {levels.Count + 1}", File.ReadAllText(Path.Combine(dataDir, "data", "prefs.json")).Replace(":" + (levels.Count + 1), ": " + (levels.Count + 1)));
    }
}

/// <summary>The long run of autoplayed levels, shortened: it passes on the game as it is and fails on each kind of fault it watches for.</summary>
[Collection(ProcessWideCollection.Name)]
public sealed partial class SoakTests
{
    [Fact]
    public void Without_a_data_folder_the_soak_leaves_the_players_stored_level_alone()
    {
        var before = Preferences.Current;
        var stdout = new StringWriter();
        Assert.Equal(0, Program.Run(["--soak", "10"], stdout, new StringWriter()));
        Assert.Same(before, Preferences.Current);
        Assert.Matches(@"soak passed: 0 levels .*memory not compared", stdout.ToString());
    }

    public static TheoryData<string, string> Faults => new()
    {
        { "subscription", @"after reload \d+: the level holds .*subscriptions of \S*ObserverNode\S* \d+ → \d+" },
        { "memory", @"resident memory went from [\d.]+ MB after (the first level|level \d+) to [\d.]+ MB after the last \(\+\d" },
        { "error", @"frame \d+: the log has an error: Faulty: a cell went missing" },
        { "throw", @"frame \d+: HookException: .*the cell is gone" },
    };

    // A level's worth of memory that nothing ever lets go of.
    private static readonly List<byte[]> held = new();

    [Theory]
    [MemberData(nameof(Faults))]
    public void It_fails_on_a_leak_an_error_or_an_exception(string fault, string expected)
    {
        var stdout = new StringWriter();
        // The soak's own services: a store and analytics in memory, a quiet standard error.
        using var own = new ServicesScope { Services = { Quiet = true, Analytics = new RecordingAnalytics() } };
        bool passed;
        try
        {
            passed = Soak.Run(fault is "subscription" or "memory" ? 260 : 40, 0, stdout, world =>
            {
                switch (fault)
                {
                    case "subscription":
                        // Each level subscribes to the hub and never lets go.
                        world.SceneLoaded += _ => StageDispatcher.Instance.OnClear.Subscribe(_ => { });
                        break;
                    case "memory":
                        world.SceneLoaded += _ =>
                        {
                            var chunk = new byte[40 << 20];
                            Array.Fill(chunk, (byte)1);
                            held.Add(chunk);
                        };
                        break;
                    case "error":
                        new GameObject(world, "Faulty").AddComponent<Faulty>(f => f.Throw = false);
                        break;
                    case "throw":
                        new GameObject(world, "Faulty").AddComponent<Faulty>(f => f.Throw = true);
                        break;
                }
            });
        }
        finally
        {
            held.Clear();
        }
        Assert.False(passed, stdout.ToString());
        Assert.Contains("soak FAILED", stdout.ToString());
        Assert.True(Regex.IsMatch(stdout.ToString(), expected), stdout.ToString());
    }

    /// <summary>Five seconds in, logs an error or throws from its update.</summary>
    private sealed class Faulty : Component
    {
        public bool Throw;
        private bool done;

        protected override void OnUpdate()
        {
            if (done || Time.Time < 5) return;
            done = true;
            if (Throw) throw new InvalidOperationException("the cell is gone");
            Platform.Log.Error("a cell went missing", this);
        }
    }

    [GeneratedRegex(@"^level +\d+ +(clear|game over) .* \d+ objects +\d+ colliders +\d+ subscriptions +[\d.]+ MB\s*$")]
    internal static partial Regex LevelLine();
}
