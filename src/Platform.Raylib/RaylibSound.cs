using System.Runtime.InteropServices;
using Platform.Audio;
using Raylib_cs;
using Sound = Raylib_cs.Sound;

namespace Platform.Raylib;

/// <summary>
/// The window's sound output. It opens the sound card the first time it has something to play (at once when made
/// unmuted), and loads each clip the first time it is asked for: a one-shot as a raylib sound with a few voices, so
/// that quick repeats overlap rather than cut each other off, a loop as a looping music stream fed once a frame.
/// Without a sound card every call is a no-op; <see cref="AudioDevice"/> logs the one line that says so.
/// Game thread only; dispose it before <see cref="AudioDevice.Close"/>.
/// </summary>
public sealed unsafe class RaylibSound : ISoundOutput, IDisposable
{
    /// <summary>Copies of a one-shot that can sound at once.</summary>
    public const int Voices = 4;

    private readonly World world;
    private readonly Dictionary<SoundClip, OneShot> oneShots = new();
    private readonly Dictionary<SoundClip, Loop> loops = new();
    // The background music: a music stream of its own, held rather than stopped while the game pauses.
    private SoundClip? musicClip;
    private Loop? music;
    private bool disposed;

    /// <param name="world">The world whose frames feed the loops.</param>
    /// <param name="openNow">Open the sound card now rather than on the first sound (false while the game starts muted).</param>
    public RaylibSound(World world, bool openNow)
    {
        ArgumentNullException.ThrowIfNull(world);
        this.world = world;
        world.FrameEnded += Feed;
        if (openNow) Ready();
    }

    /// <summary>Clips loaded so far (one-shots and loops).</summary>
    public int Loaded => oneShots.Count + loops.Count;

    /// <summary>Voices of <paramref name="clip"/> sounding now.</summary>
    internal int VoicesPlaying(SoundClip clip) =>
        AudioDevice.IsReady && oneShots.TryGetValue(clip, out var shot) ? shot.Playing : 0;

    /// <summary>Voices of <paramref name="clip"/> that raylib holds as valid sounds.</summary>
    internal int VoicesLoaded(SoundClip clip) =>
        AudioDevice.IsReady && oneShots.TryGetValue(clip, out var shot) ? shot.Valid : 0;

    /// <summary>True while the loop of <paramref name="clip"/> is being played by the sound card.</summary>
    internal bool LoopPlaying(SoundClip clip) =>
        AudioDevice.IsReady && loops.TryGetValue(clip, out var loop) && Raylib_cs.Raylib.IsMusicStreamPlaying(loop.Music);

    public void Play(SoundClip clip, float volume, float pitch)
    {
        ArgumentNullException.ThrowIfNull(clip);
        if (!Ready()) return;
        if (!oneShots.TryGetValue(clip, out var shot)) oneShots[clip] = shot = OneShot.Load(clip);
        var voice = shot.Next();
        Raylib_cs.Raylib.SetSoundVolume(voice, volume);
        Raylib_cs.Raylib.SetSoundPitch(voice, pitch);
        Raylib_cs.Raylib.PlaySound(voice);
    }

    public void StartLoop(SoundClip clip, float volume, float pitch)
    {
        ArgumentNullException.ThrowIfNull(clip);
        if (!Ready()) return;
        if (!loops.TryGetValue(clip, out var loop))
        {
            loop = Loop.Load(clip);
            if (loop is null) return;
            loops[clip] = loop;
        }
        Raylib_cs.Raylib.SetMusicVolume(loop.Music, volume);
        Raylib_cs.Raylib.SetMusicPitch(loop.Music, pitch);
        if (loop.Playing) return;
        Raylib_cs.Raylib.PlayMusicStream(loop.Music);
        loop.Playing = true;
    }

    public void StopLoop(SoundClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        if (!AudioDevice.IsReady || !loops.TryGetValue(clip, out var loop) || !loop.Playing) return;
        Raylib_cs.Raylib.StopMusicStream(loop.Music);
        loop.Playing = false;
    }

    public void StopAll()
    {
        if (!AudioDevice.IsReady) return;
        foreach (var shot in oneShots.Values) shot.Stop();
        foreach (var clip in loops.Keys) StopLoop(clip);
        StopMusic();
    }

    /// <summary>True while the music is being played by the sound card (not held, not stopped).</summary>
    internal bool MusicPlaying => AudioDevice.IsReady && music is not null && Raylib_cs.Raylib.IsMusicStreamPlaying(music.Music);

    public void StartMusic(SoundClip clip, float volume)
    {
        ArgumentNullException.ThrowIfNull(clip);
        if (!Ready()) return;
        if (!ReferenceEquals(clip, musicClip))
        {
            music?.Unload();
            music = Loop.Load(clip);
            musicClip = music is null ? null : clip;
            if (music is null) return;
        }
        Raylib_cs.Raylib.SetMusicVolume(music!.Music, volume);
        if (music.Playing) return;
        Raylib_cs.Raylib.PlayMusicStream(music.Music);
        music.Playing = true;
    }

    public void PauseMusic(bool paused)
    {
        if (!AudioDevice.IsReady || music is null || !music.Playing) return;
        if (paused) Raylib_cs.Raylib.PauseMusicStream(music.Music);
        else Raylib_cs.Raylib.ResumeMusicStream(music.Music);
    }

    public void StopMusic()
    {
        if (!AudioDevice.IsReady || music is null || !music.Playing) return;
        Raylib_cs.Raylib.StopMusicStream(music.Music);
        music.Playing = false;
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        world.FrameEnded -= Feed;
        if (AudioDevice.IsReady)
        {
            foreach (var shot in oneShots.Values) shot.Unload();
            foreach (var loop in loops.Values) loop.Unload();
            music?.Unload();
        }
        else
        {
            // The device went first and took the sounds with it; only our copies of the loops' files are left.
            foreach (var loop in loops.Values) loop.FreeFile();
            music?.FreeFile();
        }
        oneShots.Clear();
        loops.Clear();
        music = null;
        musicClip = null;
    }

    private bool Ready() => !disposed && (AudioDevice.IsReady || AudioDevice.Open());

    // raylib refills a music stream only when asked: once a frame, after the frame's own sounds were asked for.
    private void Feed(World _)
    {
        if (!AudioDevice.IsReady) return;
        foreach (var loop in loops.Values)
            if (loop.Playing) Raylib_cs.Raylib.UpdateMusicStream(loop.Music);
        // A held stream is not refilled; updating it is harmless, and it goes on where it stopped.
        if (music is { Playing: true }) Raylib_cs.Raylib.UpdateMusicStream(music.Music);
    }

    private sealed class OneShot
    {
        private readonly Sound[] voices;
        private int next;

        private OneShot(Sound[] voices) => this.voices = voices;

        public static OneShot Load(SoundClip clip)
        {
            var wave = Raylib_cs.Raylib.LoadWaveFromMemory(".wav", WavFile.ToBytes(clip));
            var sound = Raylib_cs.Raylib.LoadSoundFromWave(wave);
            Raylib_cs.Raylib.UnloadWave(wave);
            var voices = new Sound[Voices];
            voices[0] = sound;
            for (var i = 1; i < Voices; i++) voices[i] = Raylib_cs.Raylib.LoadSoundAlias(sound);
            return new OneShot(voices);
        }

        /// <summary>The voice that has been quiet longest: a free one when there is one.</summary>
        public Sound Next()
        {
            for (var i = 0; i < voices.Length; i++)
            {
                var k = (next + i) % voices.Length;
                if (Raylib_cs.Raylib.IsSoundPlaying(voices[k])) continue;
                next = (k + 1) % voices.Length;
                return voices[k];
            }
            var oldest = voices[next];
            next = (next + 1) % voices.Length;
            return oldest;
        }

        public int Playing => voices.Count(v => Raylib_cs.Raylib.IsSoundPlaying(v));

        public int Valid => voices.Count(v => Raylib_cs.Raylib.IsSoundValid(v));

        public void Stop()
        {
            foreach (var v in voices) Raylib_cs.Raylib.StopSound(v);
        }

        public void Unload()
        {
            // Aliases share the first voice's samples: they go before it.
            for (var i = voices.Length - 1; i > 0; i--) Raylib_cs.Raylib.UnloadSoundAlias(voices[i]);
            Raylib_cs.Raylib.UnloadSound(voices[0]);
        }
    }

    private sealed class Loop
    {
        // raylib reads a music stream from its file in memory for as long as it plays: the copy lives outside the
        // managed heap, where the collector cannot move it, until the stream is unloaded.
        private byte* file;

        private Loop(Music music, byte* file)
        {
            Music = music;
            this.file = file;
        }

        public Music Music;

        public bool Playing { get; set; }

        public static Loop? Load(SoundClip clip)
        {
            var bytes = WavFile.ToBytes(clip);
            var file = (byte*)NativeMemory.Alloc((nuint)bytes.Length);
            bytes.CopyTo(new Span<byte>(file, bytes.Length));
            Music music;
            fixed (byte* type = ".wav\0"u8) music = Raylib_cs.Raylib.LoadMusicStreamFromMemory((sbyte*)type, file, bytes.Length);
            if (!Raylib_cs.Raylib.IsMusicValid(music))
            {
                NativeMemory.Free(file);
                Log.Error($"The sound \"{clip.Name}\" could not be loaded as a loop; it stays silent.");
                return null;
            }
            music.Looping = true;
            return new Loop(music, file);
        }

        public void Unload()
        {
            Raylib_cs.Raylib.StopMusicStream(Music);
            Raylib_cs.Raylib.UnloadMusicStream(Music);
            FreeFile();
        }

        public void FreeFile()
        {
            if (file is null) return;
            NativeMemory.Free(file);
            file = null;
        }
    }
}
