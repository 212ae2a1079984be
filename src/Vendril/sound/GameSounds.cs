using Platform;
using Platform.Audio;
using R3;
using Vendril.Dispatcher;

namespace Vendril;

/// <summary>
/// Every sound of the play in one place: it listens to the train, the rail line and the stage hub and asks for the
/// sound of each moment (the whistle and the chuffing as the train sets off, a click-clack for each rail laid, the
/// bell at a station, the crash, the fanfare), stops the chuffing when the run ends or the scene goes, and toggles
/// the mute with M. The worker's own sounds go through <see cref="Play"/>.
/// </summary>
public sealed class GameSounds : Component
{
    public const Key MuteKey = Key.M;

    /// <summary>The fanfare waits this long after the clear, so the last station's bell is heard first.</summary>
    public const float FanfareDelay = 0.35f;

    /// <summary>The chuffing quickens to this pitch once the level is cleared and the train speeds to the end.</summary>
    public const float ClearedEnginePitch = 1.5f;

    // How loud each sound sits in the mix, and by how much its pitch wanders from one play to the next so that a
    // sound heard over and over (chopping, laying rail) does not sound like a machine.
    private static readonly (float Volume, float PitchSpread)[] mix =
    {
        (0.8f, 0.05f), // chop
        (0.6f, 0.03f), // pickup
        (0.7f, 0.04f), // build
        (0.8f, 0f),    // trade
        (0.75f, 0f),   // whistle
        (0.7f, 0f),    // bell
        (0.9f, 0f),    // crash
        (0.8f, 0f),    // fanfare
        (0.5f, 0f),    // engine
    };

    // Apart from the game's random numbers, so that sounds never change how a seed plays.
    private static readonly Random variation = new(1);

    private FieldManager.RailArray? line;
    private int railsHeard;
    private bool departed;

    /// <summary>Scene setting: the stage controller whose line and train are heard; the first in the scene when not set.</summary>
    public FieldManager? Field { get; set; }

    /// <summary>Scene setting: the train; the stage controller's when not set.</summary>
    public Train? Train { get; set; }

    /// <summary>Adds the sounds to the scene, listening to <paramref name="field"/> and <paramref name="train"/>.</summary>
    public static GameSounds Create(World world, FieldManager field, Train train)
    {
        var sounds = new GameObject(world, "Sounds").AddComponent<GameSounds>();
        sounds.Field = field;
        sounds.Train = train;
        return sounds;
    }

    /// <summary>Plays one of the game's sounds at its level in the mix: the one line game code needs.</summary>
    public static void Play(GameSound sound)
    {
        var (volume, spread) = mix[(int)sound];
        var pitch = 1f;
        // Shared by the games of every thread (tests side by side): one draw at a time.
        if (spread > 0) lock (variation) pitch = 1f + spread * (float)(variation.NextDouble() * 2 - 1);
        Sound.Play(SoundBank.Get(sound), volume, pitch);
    }

    private static SoundClip Engine => SoundBank.Get(GameSound.Engine);

    protected override void OnStart()
    {
        Field ??= World.FindFirst<FieldManager>();
        Train ??= Field?.train;
        StageDispatcher.Instance.OnClear.Subscribe(this, static (_, self) => self.Cleared()).AddTo(this);
        Train?.TrainManager.OnCrash.Subscribe(this, static (_, self) => self.Crashed()).AddTo(this);
    }

    protected override void OnUpdate()
    {
        if (Input.GetKeyDown(MuteKey)) Sound.Muted = !Sound.Muted;
    }

    // After the timers and tweens of the frame, which move the train and end its run, and after the updates in
    // which the worker lays rail: what happened this frame is heard this frame.
    protected override void OnLateUpdate()
    {
        HearLine();
        HearTrain();
    }

    protected override void OnDestroy()
    {
        // A reload in the middle of a run: the next scene's train starts its own chuffing.
        if (departed) Sound.StopLoop(Engine);
    }

    private void HearLine()
    {
        if (line is null)
        {
            // The line is made at the level start; the stage controller listens to its stations first, so a clear
            // is announced before the bell rings.
            line = Field?.RailLine;
            if (line is null) return;
            railsHeard = line.Rails.Count;
            line.OnConnectToStation.Subscribe(static _ => Play(GameSound.Bell)).AddTo(this);
            return;
        }
        // One click-clack for whatever was laid this frame, a station's own three cells included. The line offers a
        // ghost on each of a dozen cells at a time; counting its length is cheaper than watching them all.
        if (line.Rails.Count <= railsHeard) return;
        railsHeard = line.Rails.Count;
        Play(GameSound.Build);
    }

    private void HearTrain()
    {
        if (Train is null || Train.IsDestroyed) return;
        var run = Train.TrainManager;
        // The first step begins by heading for the line's third cell.
        if (!departed && run.TargetRailIndex > 1 && !run.IsFinished)
        {
            departed = true;
            Play(GameSound.Whistle);
            Sound.StartLoop(Engine, mix[(int)GameSound.Engine].Volume, run.IsCleared ? ClearedEnginePitch : 1f);
        }
        if (departed && run.IsFinished) Sound.StopLoop(Engine);
    }

    private void Cleared()
    {
        if (Sound.IsLooping(Engine)) Sound.StartLoop(Engine, mix[(int)GameSound.Engine].Volume, ClearedEnginePitch);
        Observable.Timer(TimeSpan.FromSeconds(FanfareDelay))
            .Subscribe(static _ => Play(GameSound.Fanfare))
            .AddTo(this);
    }

    private void Crashed()
    {
        Sound.StopLoop(Engine);
        Play(GameSound.Crash);
    }
}
