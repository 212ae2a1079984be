/*
 * Checks that GameSession runs a scene frame by frame without touching the player's data. Two
 * scenes are registered by name: one holds a Stage, which records what reached it, and the other
 * throws while it is built. A session puts its own preferences and analytics into the shared
 * Current properties and gives the earlier ones back on Dispose; a failed build must leave the
 * player's store in place too. The tests run frames or seconds and read the Stage's counters.
 */
using System.Numerics;
using Platform.Hosting;

namespace Platform.Tests.Sessions;

public sealed class GameSessionTests
{
    private const string Scene = "Session test";
    private const string Broken = "Session test, broken";

    /// <summary>Counts its frames and reads the stored "Level" at its start, as a game's stage would.</summary>
    private sealed class Stage : Component
    {
        /// <summary>
        /// A LevelAtStart of -1 means OnStart has not run, as no level used here is negative.
        /// </summary>
        public int Frames, BPresses, LevelAtStart = -1;
        protected override void OnStart()
        {
            // Read through Current, not passed in, so the stage sees whichever store is installed
            // when it starts.
            LevelAtStart = Preferences.Current.GetInt("Level");
            Analytics.Current.GameStarted(LevelAtStart.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }

        protected override void OnUpdate()
        {
            Frames++;
            if (World.Input.GetKeyDown(Key.B)) BPresses++;
        }
    }

    /// <summary>
    /// Runs once, before the first test, so that both names are known when a session looks them up.
    /// The second builder throws when called, not when registered.
    /// </summary>
    static GameSessionTests()
    {
        SceneRegistry.Register(Scene, w => new GameObject(w, "Stage").AddComponent<Stage>());
        SceneRegistry.Register(Broken, _ => throw new InvalidOperationException("no such prototype"));
    }

    private static Stage StageOf(GameSession s) => s.World.FindFirst<Stage>()!;

    [Fact]
    public void A_session_plays_on_its_own_store_and_analytics_and_gives_the_players_back()
    {
        var (prefs, analytics) = (new MemoryPreferenceStore(), new RecordingAnalytics());
        // Kept so that the finally block can put them back for later tests, even when an assertion
        // fails.
        var before = (Preferences.Current, Analytics.Current);
        (Preferences.Current, Analytics.Current) = (prefs, analytics);
        try
        {
            using (var session = new GameSession(Scene, new GameSessionOptions { Preferences = new Dictionary<string, int> { ["Level"] = 4 } }))
            {
                Assert.Same(session.Prefs, Preferences.Current);
                session.RunFrames(1);
                Assert.Equal(4, StageOf(session).LevelAtStart);
                Assert.Equal([new AnalyticsReport(RecordingAnalytics.Started, "4")], session.Reports.Reports);
            }

            Assert.Same(prefs, Preferences.Current);
            Assert.Same(analytics, Analytics.Current);
            // The start was reported to the session's own list, so the player's analytics must
            // have heard nothing.
            Assert.Empty(analytics.Reports);
        }
        finally { (Preferences.Current, Analytics.Current) = before; }
    }

    [Fact]
    public void A_scene_that_fails_to_build_leaves_the_players_store_in_place()
    {
        var before = Preferences.Current;

        var e = Assert.ThrowsAny<Exception>(() => new GameSession(Broken));

        // ToString includes inner exceptions, so the check holds whether or not the builder's
        // exception is wrapped.
        Assert.Contains("no such prototype", e.ToString());
        Assert.Same(before, Preferences.Current);
    }

    [Fact]
    public void An_unknown_scene_is_named_with_the_ones_there_are()
    {
        var e = Assert.Throws<ArgumentException>(() => new GameSession("Nowhere"));

        Assert.Contains("\"Nowhere\"", e.Message);
        Assert.Contains(Scene, e.Message);
    }

    [Fact]
    public void The_world_is_set_up_as_asked_and_nothing_runs_until_asked()
    {
        using var session = new GameSession(Scene, new GameSessionOptions { Seed = 9, ScreenSize = new Vector2(1280, 720), FrameTime = 0.02f });

        Assert.Equal(9, session.World.Seed);
        Assert.Equal(new Vector2(1280, 720), session.World.ScreenSize);
        Assert.True(session.World.RethrowHookExceptions);
        Assert.Equal(-1, StageOf(session).LevelAtStart);
        session.RunSeconds(1);
        // One second in steps of 0.02 makes 50 frames.
        Assert.Equal(50, StageOf(session).Frames);
    }

    [Theory]
    [InlineData(10, 0.5, true, 10)]   // met on the tenth frame
    [InlineData(0, 0.5, true, 0)]     // already met: no frame runs
    [InlineData(100, 0.5, false, 30)] // not met in half a second of 60 frames a second
    public void Run_until_stops_when_the_condition_holds_or_the_time_is_up(int frames, double limit, bool met, int ran)
    {
        using var session = new GameSession(Scene);
        var stage = StageOf(session);

        // The condition is asked before the first frame, so a goal of 0 is met at once; 100 is out
        // of reach, as half a second at 60 a second ends after 30.
        Assert.Equal(met, session.RunUntil(() => stage.Frames >= frames, limit));
        Assert.Equal(ran, session.World.Clock.FrameCount);
    }

    [Fact]
    public void Scripted_input_reaches_the_frame_and_reload_builds_the_scene_anew()
    {
        using var session = new GameSession(Scene);
        var before = StageOf(session);
        session.Input.Tap(Key.B);
        session.RunFrames(2);
        // Two frames but one press: GetKeyDown holds for the frame in which the key goes down, not
        // for the next.
        Assert.Equal(1, before.BPresses);

        session.Reload();

        Assert.True(before.IsDestroyed);
        Assert.NotSame(before, StageOf(session));
    }

    [Fact]
    public void A_session_on_another_input_source_says_it_has_no_script()
    {
        using var session = new GameSession(Scene, new GameSessionOptions { Input = new NoInput() });

        var e = Assert.Throws<InvalidOperationException>(() => session.Input);
        Assert.Contains(nameof(NoInput), e.Message);
    }

    private sealed class NoInput : IInputSource
    {
        /// <summary>
        /// Leaves the input untouched: the test needs a source other than the scripted one, not any
        /// keys.
        /// </summary>
        public void Fill(InputState input, World world) { }
    }
}
