/*
 * Checks the worker's economy in a WorkerRig: logs and loads at the start, loads from chopping,
 * loads spent on ghosts, and logs traded for loads at the bench. The rig is created without
 * running a frame, so each test can place objects or subscribe first and then run the opening
 * frame itself. Counts change in the player at once or when a flight lands, while the log label
 * runs towards its value over half a second, so many checks depend on exact waits. AssertCounts
 * ties the player, the stack on the back and the screen together.
 */
using System.Numerics;
using Platform;
using Platform.UI;
using R3;

namespace Vendril.Tests.Player;

/// <summary>The worker's counts, its building on ghosts, its chopping yield and the trade at the workbench.</summary>
public sealed class ResourceLoopTests : IDisposable
{
    private readonly WorkerRig rig = new(start: false);

    public void Dispose() => rig.Dispose();

    private UiText LogsLabel => rig.Hud.Logs.text!;
    private UiText LoadsLabel => rig.Hud.Loads.text!;

    /// <summary>
    /// Loads must agree in four places: player, stack, counter value and label. For logs only the
    /// player's count is compared, because the log label may still be running towards it.
    /// </summary>
    private void AssertCounts(int logs, int loads)
    {
        Assert.Equal((logs, loads), (rig.Player.Logs, rig.Player.Loads));
        Assert.Equal(loads, rig.Loads.LoadsCount);
        Assert.Equal(loads, rig.Hud.Loads.LoadValue.CurrentValue);
        Assert.Equal(loads.ToString(System.Globalization.CultureInfo.InvariantCulture), LoadsLabel.Text);
    }

    [Fact]
    public void At_start_the_log_count_runs_up_to_100_in_half_a_second_and_ten_loads_show_and_ride_on_the_back_at_once()
    {
        var shown = new List<int>();
        // Subscribing hands over the current value at once, so the list starts with the 0 shown
        // before the first frame.
        rig.Hud.Logs.LogValue.Subscribe(shown.Add);
        rig.Frames(1);
        Assert.Equal("10", LoadsLabel.Text);
        Assert.Equal(10, rig.Loads.LoadsCount);
        Assert.True(int.Parse(LogsLabel.Text, System.Globalization.CultureInfo.InvariantCulture) < 100);
        // One frame plus 0.45 seconds is about 0.47, just short of the half second; the further
        // 0.06 takes it past, to about 0.53.
        rig.Seconds(0.45);
        Assert.NotEqual("100", LogsLabel.Text);
        rig.Seconds(0.06);

        Assert.Equal("100", LogsLabel.Text);
        Assert.Equal(0, shown[0]);
        Assert.Equal(100, shown[^1]);
        Assert.True(shown.Count > 10, "the count runs up rather than jumping");
        // Equal to its own sorted copy means that the count never steps back.
        Assert.Equal(shown.OrderBy(v => v), shown);
        AssertCounts(100, 10);
    }

    [Fact]
    public void One_axe_hit_gives_exactly_one_load_0_7_seconds_later_and_the_tree_sinks_a_log()
    {
        rig.Frames(1);
        var tree = rig.Tree(new Vector3(0, 0, 0.5f), life: 3);
        var ground = tree.Transform.Position.Y;
        Assert.True(rig.RunUntil(() => rig.Hits.Count == 1, 1.5));
        var hit = rig.Time;
        var log = rig.World.Roots.Single(r => r.GetComponent<Log>() is not null);
        AssertCounts(100, 10);
        // Halfway through the load's 0.7 seconds the tree has already sunk by one log, but the
        // load is not counted yet.
        rig.Seconds(0.35);
        Assert.Equal(ground - Tree.delta, tree.Transform.Position.Y, 3);
        AssertCounts(100, 10);

        Assert.True(rig.RunUntil(() => rig.Player.Loads == 11, 1));
        // RunUntil looks only between frames, so the landing may be seen late: the upper bound
        // allows two and a half frames, the lower one just rounding.
        Assert.InRange(rig.Time - hit, 0.7 - 1e-6, 0.7 + 2.5 / 60);
        Assert.True(log.IsDestroyed);
        AssertCounts(100, 11);
    }

    [Fact]
    public void Standing_on_a_ghost_with_no_load_builds_nothing_until_one_lands_and_then_builds_on_the_next_frame()
    {
        rig.Frames(1);
        rig.SpendAllLoads();
        AssertCounts(100, 0);
        var ghost = rig.Ghost(rig.Position);
        rig.Seconds(0.5);
        Assert.False(ghost.Built);
        // The worker keeps the ghost as its target although it has nothing to build with, which is
        // what lets it build later without stepping off and on again.
        Assert.Same(ghost, rig.Player.TargetCandidate);

        var tree = rig.Tree(new Vector3(0, 0, 0.5f));
        // RunUntil stops on the frame the load lands, so the ghost is checked on that very frame
        // and again one frame later.
        Assert.True(rig.RunUntil(() => rig.Loads.LoadsCount == 1, 2));
        Assert.False(ghost.Built);
        rig.Frames(1);
        Assert.True(ghost.Built);
        AssertCounts(100, 0);
        Assert.True(tree.Life < 4);
    }

    [Fact]
    public void A_built_ghost_takes_no_second_load_and_its_piece_shows_when_the_load_lands()
    {
        rig.Frames(1);
        // A real cell under the worker, offering its ghost; as the rail line does, the build selects the piece.
        var cell = rig.World.Instantiate<FieldUnit>(CellContent.Create(TreeContent.Create(), StationContent.Create()));
        cell.Transform.Position = rig.Position;
        cell.SetRailCandidate(Arrow.Left, Arrow.Right);
        cell.OnRailBuilt.Subscribe(_ => cell.BuildRail(Arrow.Left, Arrow.Right));
        var ghost = cell.RailUnitGenerator.Ghost;

        Assert.True(rig.RunUntil(() => ghost.Built, 0.2));
        var built = rig.Time;
        AssertCounts(100, 9);
        var piece = cell.RailUnitGenerator.Target!.GameObject;
        // The load is spent at the build, but the piece stays hidden until the flight ends 0.8
        // seconds later.
        Assert.False(piece.ActiveSelf);
        Assert.True(rig.RunUntil(() => piece.ActiveSelf, 1.5));
        Assert.InRange(rig.Time - built, 0.8 - 1e-6, 0.8 + 2.5 / 60);
        // The built ghost stays the target for another second, and the count must still hold at 9.
        rig.Seconds(1);
        AssertCounts(100, 9);
        Assert.Same(ghost, rig.Player.TargetCandidate);
    }

    [Fact]
    public void With_two_ghosts_underfoot_the_last_reported_is_the_target_and_leaving_either_forgets_it()
    {
        rig.Frames(1);
        // With loads in hand the worker would build, and a rig ghost hides once built; without
        // any, both stay underfoot.
        rig.SpendAllLoads();
        var a = rig.Ghost(rig.Position + new Vector3(0.4f, 0, 0), "A");
        var b = rig.Ghost(rig.Position + new Vector3(-0.4f, 0, 0), "B");
        rig.World.Tick(0.02f);
        // Either ghost may be reported last, so the test accepts both here.
        Assert.Contains(rig.Player.TargetCandidate, new[] { a, b });

        // A leaves: its exit forgets the target, and B, still underfoot, is reported again in the same step.
        a.Transform.Position += new Vector3(5, 0, 0);
        rig.World.Tick(0.02f);
        Assert.Same(b, rig.Player.TargetCandidate);
        b.Transform.Position += new Vector3(-5, 0, 0);
        rig.World.Tick(0.02f);
        Assert.Null(rig.Player.TargetCandidate);
        Assert.False(a.Built || b.Built);
    }

    /// <summary>
    /// Paying 91 of the 100 logs leaves 9, one short of the second price; paying 90 leaves exactly
    /// 10, which is enough.
    /// </summary>
    public static TheoryData<int, int, bool> Boundaries => new()
    {
        // A first trade at one price leaves the logs for a second at ten.
        { 91, 9, false },
        { 90, 10, true },
    };

    [Theory]
    [MemberData(nameof(Boundaries))]
    public void The_bench_trades_only_for_the_full_price(int firstPrice, int left, bool trades)
    {
        var bench = rig.Bench(new Vector3(0, 0, 3), firstPrice);
        rig.Frames(1);
        Walk(Key.Up, () => rig.Player.Logs < 100);
        Assert.Equal(left, rig.Player.Logs);
        // Lowered only after the first trade. The 1.5 seconds that follow give a bench trading
        // every quarter second ample time for a second one.
        bench.RequiredLogCount = 10;
        rig.Seconds(1.5);

        Assert.Equal(trades ? 0 : left, rig.Player.Logs);
        // Ten starting loads plus one per trade: 11 after one, 12 after two.
        AssertCounts(trades ? 0 : left, trades ? 12 : 11);
        // The label still shows the first price, as changing RequiredLogCount does not rewrite it.
        Assert.Equal(NumberText(firstPrice), bench.text!.Text);
    }

    private static string NumberText(int v) => v.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>Holds <paramref name="key"/> until <paramref name="until"/> holds, then lets go.</summary>
    private void Walk(Key key, Func<bool> until)
    {
        rig.Input.Hold(key);
        Assert.True(rig.RunUntil(until, 5), $"walking {key} never got there");
        rig.Input.Release(key);
    }

    [Fact]
    public void Standing_at_the_bench_yields_at_most_ten_loads_from_a_hundred_logs_one_every_quarter_second()
    {
        var bench = rig.Bench(new Vector3(0, 0, 2));
        rig.Frames(1);
        Assert.Equal("10", bench.text!.Text);
        var gained = new List<double>();
        rig.Hud.Loads.LoadValue.Subscribe(v => gained.Add(rig.Time));
        Walk(Key.Up, () => rig.Player.Logs < 100);
        rig.Seconds(5);

        AssertCounts(0, 20);
        // The first entry comes from subscribing, not from a trade. A hundred logs at ten each pay
        // for ten loads, so the last ten times are the landings.
        var times = gained.Skip(gained.Count - 10).ToList();
        Assert.All(times.Zip(times.Skip(1)), p => Assert.True(p.Second - p.First >= 0.25 - 1e-6, $"{p.First} then {p.Second}"));
        Assert.Equal("0", LogsLabel.Text);
    }

    [Fact]
    public void A_bench_priced_at_nothing_gives_a_load_every_quarter_second_for_free()
    {
        var bench = rig.Bench(new Vector3(0, 0, 2), price: 0);
        rig.Frames(1);
        var gained = new List<double>();
        rig.Hud.Loads.LoadValue.Subscribe(v => gained.Add(rig.Time));
        // A free trade never lowers the logs, so the bench's animation is what tells that trading
        // has begun.
        Walk(Key.Up, () => bench.Animating);
        rig.Seconds(2);
        Assert.Equal("0", bench.text!.Text);
        // Two seconds hold eight quarters; the lower bound of six leaves room for a load still in
        // flight and for frame rounding.
        Assert.InRange(rig.Player.Loads, 10 + 6, 10 + 8);
        Assert.All(gained.Skip(2).Zip(gained.Skip(3)), p => Assert.True(p.Second - p.First >= 0.25 - 1e-6));
        AssertCounts(100, rig.Player.Loads);
    }

    [Fact]
    public void A_trade_runs_the_log_label_down_over_half_a_second_and_shows_the_new_load_when_it_lands()
    {
        var bench = rig.Bench(new Vector3(0, 0, 2));
        rig.Frames(1);
        // Lets the opening run up to 100 finish, so that the label's later changes come from the
        // trade alone.
        rig.Seconds(0.6);
        var writes = 0;
        var last = LoadsLabel.Version;
        Walk(Key.Up, () => bench.Animating);
        var traded = rig.Time;
        var shown = new List<string>();
        while (rig.Time - traded < 0.55)
        {
            rig.Frames(1);
            shown.Add(LogsLabel.Text);
            if (LoadsLabel.Version != last) { writes++; last = LoadsLabel.Version; }
            if (rig.Player.Loads == 11 && rig.Time - traded < 0.26)
                Assert.Equal("11", LoadsLabel.Text);
            // The worker steps back at once: one trade only.
            if (rig.Time - traded < 0.02) rig.Input.Hold(Key.Down);
        }
        rig.Input.Release(Key.Down);

        Assert.Equal("90", shown[^1]);
        // A value between 100 and 90 proves that the label ran down and did not jump.
        Assert.Contains(shown, s => s != "90" && s != "100");
        Assert.Equal(1, writes);
        AssertCounts(90, 11);
    }

    [Fact]
    public void Two_trades_a_quarter_second_apart_leave_the_log_label_on_the_second_one()
    {
        rig.Bench(new Vector3(0, 0, 2));
        rig.Frames(1);
        rig.Seconds(0.6);
        // The second trade falls within the half second in which the label still runs towards 90,
        // so a first run left going could overwrite the 80.
        Walk(Key.Up, () => rig.Player.Logs == 80);
        rig.Input.Hold(Key.Down);
        rig.Seconds(0.3);
        rig.Input.Release(Key.Down);
        rig.Seconds(0.6);
        Assert.Equal("80", LogsLabel.Text);
        AssertCounts(80, 12);
    }

    [Fact]
    public void The_load_counter_writes_its_label_once_for_the_same_value_twice()
    {
        rig.Frames(1);
        var version = LoadsLabel.Version;
        rig.Hud.Loads.SetValue(5);
        // The repeated 5 changes nothing, so the label's version rises by one for both calls.
        rig.Hud.Loads.SetValue(5);
        Assert.Equal(version + 1, LoadsLabel.Version);
        Assert.Equal("5", LoadsLabel.Text);
    }

    [Fact]
    public void A_log_flown_into_the_counter_closes_in_on_the_icon_and_counts_once_when_it_arrives()
    {
        rig.Frames(1);
        rig.Seconds(0.6);
        var log = rig.World.Instantiate<Log>(TreeContent.CreateLooseLog());
        var icon = rig.Hud.Logs.log!;
        // The offset (4, 3, 0) puts the log 5 units from the icon; each frame leaves 1 - MovePull
        // of the remaining distance.
        log.Transform.Position = icon.Position + new Vector3(4, 3, 0);
        rig.Hud.Logs.GetLog(log);
        var distance = Vector3.Distance(icon.Position, log.Transform.Position);
        rig.Frames(1);
        Assert.Equal(distance * (1 - PlayerLogsView.MovePull), Vector3.Distance(icon.Position, log.Transform.Position), 3);

        Assert.True(rig.RunUntil(() => log.IsDestroyed, 3));
        rig.Frames(5);
        Assert.Equal(101, rig.Hud.Logs.LogValue.CurrentValue);
        // The flown log raises only the number on the screen; the player's own count stays at 100.
        Assert.Equal(100, rig.Player.Logs);
    }
}
