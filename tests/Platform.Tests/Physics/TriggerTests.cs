/*
 * Checks when trigger contacts are reported, to which object, and for which placements and shapes.
 * Tests build colliders and bodies with the Scene helpers, advance the world in 0.02 s frames and
 * compare what the attached components recorded with what the geometry predicts. The step in which
 * two shapes first meet reports an enter and then a stay, so one frame of overlap gives two
 * entries, and the exit comes in the first step that finds them apart. xUnit makes a new instance
 * for each case, so each starts with its own world and disposes it at the end.
 */
using System.Numerics;
using Platform.Physics;

namespace Platform.Tests.Physics;

public sealed class TriggerTests : IDisposable
{
    private readonly World world = new() { RethrowHookExceptions = true };

    public void Dispose() => world.Dispose();

    // One frame of 0.02 s is one physics step, so steps and frames line up.
    private const float Frame = 0.02f;

    public enum Body { Kinematic, Dynamic }

    /// <summary>
    /// At least one side of each row is a trigger, which is why the test can demand that no
    /// collision is logged for any of them.
    /// </summary>
    public static TheoryData<string, Body, bool, bool, bool> Pairs => new()
    {
        // name, mover's body, mover is a trigger, target is a trigger, target has a kinematic body
        { "solid ball through a static trigger", Body.Kinematic, false, true, false },
        { "trigger ball through a static solid", Body.Kinematic, true, false, false },
        { "trigger ball through a static trigger", Body.Kinematic, true, true, false },
        { "trigger ball through a kinematic solid", Body.Kinematic, true, false, true },
        { "dynamic ball through a static trigger", Body.Dynamic, false, true, false },
    };

    /// <summary>
    /// Predicts the whole log from the positions the walker recorded, instead of fixed step
    /// numbers. The walker counts a step before the physics step runs, so an entry's number after
    /// the @ is the step that produced it, and PositionAtStep[s - 1] is where the ball stood in
    /// step s.
    /// </summary>
    [Theory]
    [MemberData(nameof(Pairs))]
    public void A_pass_through_a_trigger_enters_once_stays_every_step_inside_and_exits_once(
        string name, Body body, bool moverTrigger, bool targetTrigger, bool targetKinematic)
    {
        _ = name;
        var target = Scene.Box("Target", Vector3.Zero, Vector3.One, targetTrigger);
        if (targetKinematic) Scene.Kinematic(target);
        var mover = Scene.Ball("Mover", new Vector3(-2, 0, 0), 0.5f, moverTrigger);
        if (body == Body.Dynamic) Scene.Dynamic(mover, gravity: false); else Scene.Kinematic(mover);
        // At 1.3 units a second the ball moves 0.026 a step, so 200 steps carry it 5.2 units, from
        // x -2 to well beyond the box on the far side.
        var walker = mover.AddComponent<Walker>(w => w.Velocity = new Vector3(1.3f, 0, 0));
        var moverLog = mover.AddComponent<ContactLog>(l => l.Clock = walker);
        var targetLog = target.AddComponent<ContactLog>(l => l.Clock = walker);

        world.RunFrames(200, Frame);

        // The ball touches the box while its centre is less than 1 from the box's centre.
        var inside = Enumerable.Range(1, walker.Steps).Where(s => MathF.Abs(walker.PositionAtStep[s - 1].X) < 1).ToList();
        // The stretch from -1 to 1 is 2 units, and 2 / 0.026 is about 77 steps. The range guards
        // against a walker that never moved or never arrived, which would leave the prediction
        // below without meaning.
        Assert.InRange(inside.Count, 70, 80);
        var expected = new List<string> { $"enter Target@{inside[0]}" };
        expected.AddRange(inside.Select(s => $"stay Target@{s}"));
        expected.Add($"exit Target@{inside[^1] + 1}");
        Assert.Equal(expected, moverLog.Entries);
        // Both logs read the same walker's clock, so the target's entries must match the mover's
        // step for step, with only the name of the other side changed.
        Assert.Equal(expected.Select(e => e.Replace("Target", "Mover")), targetLog.Entries);
        Assert.Empty(moverLog.Collisions);
    }

    /// <summary>
    /// The first two can be undone, so the test switches those back on; the two destroying ones end
    /// the test early.
    /// </summary>
    public enum TakeOut { DeactivateObject, DisableCollider, DestroyObject, DestroyCollider }

    /// <summary>
    /// Takes one side of a settled overlap away, the trigger when triggerSide is true and the ball
    /// otherwise, and watches the log of the side that remains. That log must not grow during the
    /// next ten steps, not even by an exit.
    /// </summary>
    [Theory]
    [InlineData(TakeOut.DeactivateObject, true)]
    [InlineData(TakeOut.DeactivateObject, false)]
    [InlineData(TakeOut.DisableCollider, true)]
    [InlineData(TakeOut.DestroyObject, true)]
    [InlineData(TakeOut.DestroyObject, false)]
    [InlineData(TakeOut.DestroyCollider, true)]
    public void A_collider_taken_out_reports_nothing_more_and_one_switched_back_on_enters_afresh(TakeOut how, bool triggerSide)
    {
        var trigger = Scene.Box("Trigger", Vector3.Zero, Vector3.One, trigger: true);
        var ball = Scene.Ball("Ball", new Vector3(0.2f, 0, 0), 0.5f);
        Scene.Kinematic(ball);
        var triggerLog = trigger.AddComponent<ContactLog>();
        var ballLog = ball.AddComponent<ContactLog>();
        world.RunFrames(5, Frame);
        // Five steps give one enter and five stays, the first stay in the same step as the enter.
        // No Clock is set on these logs, so nothing follows the @.
        Assert.Equal(new[] { "enter Ball@", "stay Ball@", "stay Ball@", "stay Ball@", "stay Ball@", "stay Ball@" }, triggerLog.Entries);

        var victim = triggerSide ? trigger : ball;
        var survivorLog = triggerSide ? ballLog : triggerLog;
        var collider = victim.GetComponent<Collider>()!;
        switch (how)
        {
            case TakeOut.DeactivateObject: victim.SetActive(false); break;
            case TakeOut.DisableCollider: collider.Enabled = false; break;
            case TakeOut.DestroyObject: GameObject.Destroy(victim); break;
            case TakeOut.DestroyCollider: GameObject.Destroy(collider); break;
        }
        var before = survivorLog.Entries.Count;
        world.RunFrames(10, Frame);
        Assert.Equal(before, survivorLog.Entries.Count);

        if (how == TakeOut.DeactivateObject) victim.SetActive(true);
        else if (how == TakeOut.DisableCollider) collider.Enabled = true;
        else return;
        world.RunFrames(2, Frame);
        // Only entries after the earlier count are looked at. Two steps give a new enter and two
        // stays, though no exit was logged in between: the contact starts over instead of
        // resuming.
        Assert.Equal(new[] { "enter", "stay", "stay" }, survivorLog.Entries.Skip(before).Select(e => e.Split(' ')[0]));
    }

    [Fact]
    public void A_handler_that_destroys_the_other_side_stops_its_reports_in_the_same_step()
    {
        var trigger = Scene.Box("Trigger", Vector3.Zero, Vector3.One, trigger: true);
        var ball = Scene.Ball("Ball", Vector3.Zero, 0.5f);
        Scene.Kinematic(ball);
        // Each side destroys the other when it hears of it: whichever hears first, the other hears nothing.
        var killers = new[] { trigger.AddComponent<Killer>(), ball.AddComponent<Killer>() };
        world.RunFrames(3, Frame);
        // Stays are counted as well as enters, so a sum of one shows that neither the destroyed
        // side nor the surviving one heard anything after the first enter, in that step or the two
        // that follow.
        Assert.Equal(1, killers.Sum(k => k.Calls));
        Assert.Single(new[] { trigger, ball }, g => g.IsDestroyed);
    }

    private sealed class Killer : Component
    {
        public int Calls;

        protected override void OnTriggerEnter(Collider other)
        {
            Calls++;
            GameObject.Destroy(other.GameObject);
        }

        protected override void OnTriggerStay(Collider other) => Calls++;
    }

    /// <summary>
    /// The axe has no body of its own and so belongs to the worker's, yet its contacts go to the
    /// log on the axe and not to the one on the worker.
    /// </summary>
    [Fact]
    public void A_trigger_on_a_child_of_a_kinematic_body_follows_the_child_and_reports_to_the_child_only()
    {
        // The worker: a body with a solid capsule and a trigger of its own, and an axe head that swings on a child.
        var worker = new GameObject("Worker");
        Scene.Kinematic(worker);
        worker.AddComponent<CapsuleCollider>(c => { c.Radius = 0.3f; c.Height = 1.8f; c.Center = new Vector3(0, 0.9f, 0); });
        worker.AddComponent<SphereCollider>(c => { c.Radius = 0.6f; c.IsTrigger = true; c.Center = new Vector3(0, 0.9f, 0); });
        var workerLog = worker.AddComponent<ContactLog>();
        var axe = new GameObject("Axe", worker.Transform);
        axe.Transform.LocalPosition = new Vector3(0, 1, 0.5f);
        axe.AddComponent<SphereCollider>(c => { c.Radius = 0.1f; c.IsTrigger = true; });
        var axeLog = axe.AddComponent<ContactLog>();
        var tree = Scene.Box("Tree", new Vector3(0, 1, 1.5f), new Vector3(0.4f, 2, 0.4f), trigger: true);
        world.RunFrames(5, Frame);
        // The axe head, about 0.51 from the centre of the worker's trigger, overlaps that sphere
        // (0.6 + 0.1 reach), but colliders of one body do not report each other. It reaches z 0.6,
        // short of the tree's near face at 1.3.
        Assert.Empty(axeLog.Entries);
        Assert.Empty(workerLog.Entries); // neither its own colliders nor the tree, 1.5 away

        // The head now reaches z 1.4, which is 0.1 into the tree.
        axe.Transform.LocalPosition = new Vector3(0, 1, 1.3f);
        world.RunFrames(1, Frame);
        Assert.Equal(new[] { "enter Tree@", "stay Tree@" }, axeLog.Entries);
        Assert.Empty(workerLog.Entries);

        // Moving the parent moves the child's collider with it.
        worker.Transform.Position = new Vector3(5, 0, 0);
        world.RunFrames(1, Frame);
        Assert.Equal("exit Tree@", axeLog.Entries[^1]);
        _ = tree;
    }
    /// <summary>
    /// Both far places are clear of the mover at (20, 0, 20) in each row. The 200 wide box at 300,
    /// for instance, begins at 200, while the mover ends at 20.5.
    /// </summary>
    public static TheoryData<string, float, float, float> Reaches => new()
    {
        // name, edge of the trigger box, radius of the mover, distance along x and z of the trigger's far place
        { "small trigger moved across the field", 1f, 0.5f, 30f },
        { "trigger far wider than the field", 200f, 0.5f, 300f },
        { "mover whose bounds span the field", 1f, 80f, 500f },
    };

    [Theory]
    [MemberData(nameof(Reaches))]
    public void A_static_trigger_put_down_anywhere_meets_a_mover_it_reaches_and_lets_go_when_taken_away(
        string name, float edge, float radius, float far)
    {
        _ = name;
        var mover = Scene.Ball("Mover", new Vector3(20, 0, 20), radius);
        Scene.Kinematic(mover);
        var log = mover.AddComponent<ContactLog>();
        var target = Scene.Box("Target", new Vector3(far, 0, far), new Vector3(edge), trigger: true);
        world.RunFrames(2, Frame);
        Assert.Empty(log.Entries);

        // Half a unit from the mover's centre on x and z, which overlaps it at each size in the
        // table. One step must be enough to notice the move, though the trigger has no body.
        target.Transform.Position = new Vector3(20.5f, 0, 20.5f);
        world.RunFrames(1, Frame);
        Assert.Equal(new[] { "enter Target@", "stay Target@" }, log.Entries);

        target.Transform.Position = new Vector3(-far, 0, -far);
        world.RunFrames(1, Frame);
        Assert.Equal("exit Target@", log.Entries[^1]);
        Assert.Equal(3, log.Entries.Count);
    }

    public enum Mover { Box, Capsule, ChildBoxOfTurnedBody, TurnedBarOfTurnedBody }

    /// <summary>
    /// Rows come in pairs, one placement that meets and one that narrowly or tellingly does not.
    /// The capsule's tip is 0.75 from its centre, so at y -1.2 it reaches -0.45, past the box's
    /// underside at -0.5, and at -1.3 only -0.55. The cube tipped on a corner reaches about 0.854
    /// down: from 1.25 that is 0.396, below the flat box's top at 0.5, and from 1.45 it is 0.596,
    /// clear of it.
    /// </summary>
    public static TheoryData<string, Mover, Vector3, float, Vector3, Vector3, Vector3, bool> Shapes => new()
    {
        // name, mover, its place, its turn about y (degrees), trigger's place, size, turn (yaw, pitch, roll degrees), meets
        { "diamonds whose corners come near", Mover.Box, Vector3.Zero, 45, new(0.9f, 0, 0.45f), Vector3.One, new(45, 0, 0), true },
        { "diamonds whose bounds meet and corners do not", Mover.Box, Vector3.Zero, 45, new(1f, 0, 0.5f), Vector3.One, new(45, 0, 0), false },
        { "box tipped on a corner over a flat one", Mover.Box, Vector3.Zero, 0, new(0, 1.25f, 0), Vector3.One, new(0, 45, 45), true },
        { "box tipped on a corner, lifted off", Mover.Box, Vector3.Zero, 0, new(0, 1.45f, 0), Vector3.One, new(0, 45, 45), false },
        { "turned capsule at a box's corner", Mover.Capsule, new(0.65f, 0, 0.65f), 30, Vector3.Zero, Vector3.One, Vector3.Zero, true },
        { "turned capsule beyond a box's corner, inside its bounds", Mover.Capsule, new(0.7f, 0, 0.7f), 30, Vector3.Zero, Vector3.One, Vector3.Zero, false },
        { "capsule under a box, cap first", Mover.Capsule, new(0, -1.2f, 0), 0, Vector3.Zero, Vector3.One, Vector3.Zero, true },
        { "capsule under a box, clear of it", Mover.Capsule, new(0, -1.3f, 0), 0, Vector3.Zero, Vector3.One, Vector3.Zero, false },
        { "capsule at the end of a long tilted box", Mover.Capsule, new(0, -3.75f, 6.495f), 0, Vector3.Zero, new(0.4f, 0.9f, 15), new(0, 30, 0), true },
        { "capsule beside a long tilted box", Mover.Capsule, new(0.7f, -1.5f, 2.6f), 0, Vector3.Zero, new(0.4f, 0.9f, 15), new(0, 30, 0), false },
        { "box carried on a turned body, where the turn takes it", Mover.ChildBoxOfTurnedBody, Vector3.Zero, 90, new(0, 0, -1), new(0.2f), Vector3.Zero, true },
        { "box carried on a turned body, where it would be unturned", Mover.ChildBoxOfTurnedBody, Vector3.Zero, 90, new(1, 0, 0), new(0.2f), Vector3.Zero, false },
        // The bar lies along its own x and is rolled upright on a body turned about y: it stands; the two turns taken
        // the other way round would lay it along z.
        { "bar rolled upright on a turned body, at its top", Mover.TurnedBarOfTurnedBody, Vector3.Zero, 90, new(0, 0.9f, 0), new(0.2f), Vector3.Zero, true },
        { "bar rolled upright on a turned body, where the turns swapped would lay it", Mover.TurnedBarOfTurnedBody, Vector3.Zero, 90, new(0, 0, 0.9f), new(0.2f), Vector3.Zero, false },
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void A_trigger_meets_a_mover_where_their_shapes_meet_however_they_are_turned(
        string name, Mover kind, Vector3 at, float turn, Vector3 triggerAt, Vector3 size, Vector3 triggerTurn, bool meets)
    {
        _ = name;
        // CreateFromYawPitchRoll takes radians and applies roll first, then pitch, then yaw, so
        // the tables can give plain degrees in yaw, pitch, roll order.
        static Quaternion Degrees(float yaw, float pitch, float roll) =>
            Quaternion.CreateFromYawPitchRoll(yaw * MathF.PI / 180, pitch * MathF.PI / 180, roll * MathF.PI / 180);
        var trigger = Scene.Box("Trigger", triggerAt, size, trigger: true);
        trigger.Transform.Rotation = Degrees(triggerTurn.X, triggerTurn.Y, triggerTurn.Z);
        var log = trigger.AddComponent<ContactLog>();
        var mover = new GameObject("Mover");
        mover.Transform.Position = at;
        mover.Transform.Rotation = Degrees(turn, 0, 0);
        switch (kind)
        {
            case Mover.Box:
                mover.AddComponent<BoxCollider>(c => c.Size = Vector3.One);
                Scene.Kinematic(mover);
                break;
            case Mover.Capsule:
                // Half a unit wide and one and a half high: the core runs half a unit up and down from the centre.
                mover.AddComponent<CapsuleCollider>(c => { c.Radius = 0.25f; c.Height = 1.5f; });
                Scene.Kinematic(mover);
                break;
            case Mover.ChildBoxOfTurnedBody:
                // Scene.Box writes the world position, so the local offset has to be set
                // afterwards. The parent's quarter turn about y takes local (1, 0, 0) to world (0,
                // 0, -1), where the meeting row puts its trigger.
                Scene.Box("Carried", Vector3.Zero, new Vector3(0.2f), parent: mover.Transform).Transform.LocalPosition = Vector3.UnitX;
                Scene.Dynamic(mover, gravity: false);
                break;
            case Mover.TurnedBarOfTurnedBody:
                // Rolled by 90 degrees, the 2 long bar stands from y -1 to 1, so a 0.2 trigger
                // centred at 0.9 lies within its top end.
                Scene.Box("Carried", Vector3.Zero, new Vector3(2, 0.2f, 0.2f), parent: mover.Transform).Transform.LocalRotation = Degrees(0, 0, 90);
                Scene.Dynamic(mover, gravity: false);
                break;
        }

        world.RunFrames(2, Frame);

        // The log names the object holding the collider, which is the child Carried in the last
        // two kinds; renaming it lets one expectation serve all four. Two steps of overlap give an
        // enter and two stays.
        Assert.Equal(meets ? ["enter Mover@", "stay Mover@", "stay Mover@"] : [], log.Entries.Select(e => e.Replace("Carried", "Mover")));
    }
}
