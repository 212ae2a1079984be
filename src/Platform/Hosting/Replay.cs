using System.Buffers.Binary;
using System.IO.Compression;
using System.Numerics;
using System.Text;

namespace Platform.Hosting;

/// <summary>One recorded frame: its length as the game clock took it, the screen's size and the input.</summary>
public readonly record struct ReplayFrame(float Dt, Vector2 ScreenSize, InputFrame Input);

/// <summary>
/// A run of the game as a file: what it started from (the game's version, the scene, the seed and the game's own
/// start values, such as the stored level) and every frame's length, screen size and input, then the state hash
/// the run ended in. The engine is deterministic, so playing the frames again from the same start ends in the same
/// state. The file is small: the frames are packed (a frame like the one before takes a byte) and compressed.
/// <para>
/// Layout, little-endian: "VRRP"; the format version (u16); the game's version, the scene (each a u8 length and
/// UTF-8); the seed (i32); the number of start values (u8), each a name (u8 length, UTF-8) and an f64; the number of
/// frames (u32); the end hash (u64); the length of the packed frames (u32), then the frames, deflated. Each frame is a
/// byte of flags (1: a new frame time follows, an f32; 2: a new screen size follows, two u16; 4: a new input follows:
/// four u32 key masks, a u8 of pointer bits, the pointer's position and the stick as f32 pairs), then what it names.
/// A frame without a flag repeats the one before; the first frame before it is 1/60 s on the start screen, no input.
/// </para>
/// </summary>
public sealed class Replay
{
    public const int FormatVersion = 1;

    /// <summary>Bounds on a file read from outside: no file of the game comes near them.</summary>
    public const int MaxFileBytes = 64 * 1024 * 1024;

    public const int MaxFrames = 20_000_000;
    public const int MaxStartValues = 64;
    public const int MaxTextBytes = 200;

    private static readonly byte[] Magic = "VRRP"u8.ToArray();
    private static readonly uint KeyMask = (uint)((1L << Enum.GetValues<Key>().Length) - 1);

    public Replay(string gameVersion, string scene, int seed)
    {
        GameVersion = gameVersion;
        Scene = scene;
        Seed = seed;
    }

    public string GameVersion { get; }

    public string Scene { get; }

    public int Seed { get; }

    /// <summary>The game's own start values by name (a stored level, a setting), as the game chose them.</summary>
    public Dictionary<string, double> Start { get; } = new(StringComparer.Ordinal);

    public List<ReplayFrame> Frames { get; } = new();

    /// <summary>The hash of the state the run ended in (see <see cref="SceneHash"/>).</summary>
    public ulong EndHash { get; set; }

    /// <summary>The screen size before the first frame.</summary>
    public Vector2 StartScreen => new((float)Start.GetValueOrDefault(StartScreenWidth, 540), (float)Start.GetValueOrDefault(StartScreenHeight, 960));

    public const string StartScreenWidth = "screenWidth", StartScreenHeight = "screenHeight";

    /// <summary>The file's bytes.</summary>
    public byte[] ToBytes()
    {
        var file = new MemoryStream();
        Write(file);
        return file.ToArray();
    }

    // The file into a stream: the frames packed the way a recording packs them as they come.
    private void Write(Stream stream)
    {
        using var packed = new PackedFrames(StartScreen);
        foreach (var f in Frames) packed.Add(f);
        packed.WriteTo(stream, (s, length) => WriteHead(s, Frames.Count, length));
    }

    /// <summary>The most bytes one frame packs into: its flags, a time, a screen size and an input.</summary>
    internal const int PackedFrameMaxBytes = 1 + 4 + 4 + 33;

    /// <summary>Packs <paramref name="f"/> as the file keeps it after <paramref name="previous"/>; the bytes written.</summary>
    internal static int Pack(in ReplayFrame f, in ReplayFrame previous, Span<byte> b)
    {
        var n = 1;
        byte flags = 0;
        if (BitConverter.SingleToInt32Bits(f.Dt) != BitConverter.SingleToInt32Bits(previous.Dt))
        {
            flags |= 1;
            BinaryPrimitives.WriteSingleLittleEndian(b[n..], f.Dt);
            n += 4;
        }
        if (f.ScreenSize != previous.ScreenSize)
        {
            flags |= 2;
            BinaryPrimitives.WriteUInt16LittleEndian(b[n..], (ushort)f.ScreenSize.X);
            BinaryPrimitives.WriteUInt16LittleEndian(b[(n + 2)..], (ushort)f.ScreenSize.Y);
            n += 4;
        }
        if (f.Input != previous.Input)
        {
            flags |= 4;
            var i = f.Input;
            BinaryPrimitives.WriteUInt32LittleEndian(b[n..], i.Held);
            BinaryPrimitives.WriteUInt32LittleEndian(b[(n + 4)..], i.Pressed);
            BinaryPrimitives.WriteUInt32LittleEndian(b[(n + 8)..], i.Released);
            BinaryPrimitives.WriteUInt32LittleEndian(b[(n + 12)..], i.ReleaseNext);
            b[n + 16] = i.Pointer;
            BinaryPrimitives.WriteSingleLittleEndian(b[(n + 17)..], i.PointerPosition.X);
            BinaryPrimitives.WriteSingleLittleEndian(b[(n + 21)..], i.PointerPosition.Y);
            BinaryPrimitives.WriteSingleLittleEndian(b[(n + 25)..], i.Stick.X);
            BinaryPrimitives.WriteSingleLittleEndian(b[(n + 29)..], i.Stick.Y);
            n += 33;
        }
        b[0] = flags;
        return n;
    }

    /// <summary>Everything the file holds before its packed frames.</summary>
    internal void WriteHead(Stream stream, long frames, long packedLength)
    {
        using var w = new BinaryWriter(stream, Encoding.UTF8, leaveOpen: true);
        w.Write(Magic);
        w.Write((ushort)FormatVersion);
        Text(w, GameVersion);
        Text(w, Scene);
        w.Write(Seed);
        w.Write((byte)Start.Count);
        foreach (var (k, v) in Start.OrderBy(p => p.Key, StringComparer.Ordinal))
        {
            Text(w, k);
            w.Write(v);
        }
        w.Write(checked((uint)frames));
        w.Write(EndHash);
        w.Write(checked((uint)packedLength));
    }

    private static void Text(BinaryWriter w, string text)
    {
        var bytes = Encoding.UTF8.GetBytes(text);
        if (bytes.Length > MaxTextBytes) throw new ArgumentException($"\"{text}\" is too long for a replay file.");
        w.Write((byte)bytes.Length);
        w.Write(bytes);
    }

    /// <summary>
    /// Writes the file through a temporary file beside it, so a failed write leaves the old file or none. Throws
    /// <see cref="IOException"/> or <see cref="UnauthorizedAccessException"/> when it cannot.
    /// </summary>
    public void Save(string path) => SaveAs(path, Write);

    /// <summary>
    /// Writes a file through a temporary file beside it, so a failed write leaves the old file or none: what
    /// <paramref name="write"/> puts in the stream becomes the file at <paramref name="path"/>.
    /// </summary>
    internal static void SaveAs(string path, Action<Stream> write)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(path);
        var full = Path.GetFullPath(path);
        var folder = Path.GetDirectoryName(full)!;
        Directory.CreateDirectory(folder);
        var temp = Path.Combine(folder, $".{Path.GetFileName(full)}.{Environment.ProcessId}.{Guid.NewGuid():N}.tmp");
        try
        {
            using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write))
            {
                write(stream);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, full, overwrite: true);
        }
        finally
        {
            if (File.Exists(temp)) File.Delete(temp);
        }
    }

    /// <summary>
    /// Reads a replay file. Anything wrong with it (not there, too large, not a replay file, cut off, of another
    /// format) is a <see cref="BadReplayException"/> whose message is one sentence for the person.
    /// </summary>
    public static Replay Load(string path)
    {
        byte[] bytes;
        try
        {
            var info = new FileInfo(path);
            if (Directory.Exists(path)) throw new BadReplayException($"{path} is a folder, not a replay file.");
            if (!info.Exists) throw new BadReplayException($"there is no file {path}.");
            if (info.Length > MaxFileBytes) throw new BadReplayException($"{path} is too large for a replay file ({info.Length} bytes).");
            bytes = StoredFile.ReadAllBytes(path, MaxFileBytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new BadReplayException($"cannot read {path}: {e.Message}");
        }
        return Parse(bytes, path);
    }

    /// <summary>Reads a replay from its bytes; <paramref name="name"/> names it in the messages.</summary>
    public static Replay Parse(byte[] bytes, string name)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        var cut = new BadReplayException($"{name} is cut off: the replay file ends before its last frame.");
        var r = new SpanReader(bytes, cut);
        if (bytes.Length < Magic.Length || !bytes.AsSpan(0, Magic.Length).SequenceEqual(Magic))
            throw new BadReplayException($"{name} is not a replay file.");
        r.Skip(Magic.Length);
        var format = r.U16();
        if (format != FormatVersion)
            throw new BadReplayException($"{name} is a replay of format {format}; this game reads format {FormatVersion}.");
        var replay = new Replay(r.Text(), r.Text(), r.I32());
        var starts = r.U8();
        if (starts > MaxStartValues) throw new BadReplayException($"{name} is not a sound replay file: {starts} start values.");
        for (var i = 0; i < starts; i++)
        {
            var key = r.Text();
            var value = r.F64();
            if (!double.IsFinite(value)) throw new BadReplayException($"{name} is not a sound replay file: its start value \"{key}\" is not a number.");
            replay.Start[key] = value;
        }
        var frames = r.U32();
        if (frames > MaxFrames) throw new BadReplayException($"{name} is not a sound replay file: {frames} frames.");
        replay.EndHash = r.U64();
        var packedLength = r.U32();
        if (packedLength > r.Left) throw cut;
        var packed = bytes.AsMemory(r.Position, (int)packedLength);
        if (r.Position + packedLength != bytes.Length) throw new BadReplayException($"{name} is not a sound replay file: it goes on after its frames.");
        replay.Frames.Capacity = (int)Math.Min(frames, 1_000_000);
        try
        {
            using var deflate = new DeflateStream(new MemoryStream(packed.ToArray()), CompressionMode.Decompress);
            var previous = new ReplayFrame(1f / 60f, replay.StartScreen, default);
            Span<byte> b = stackalloc byte[33];
            for (var i = 0; i < frames; i++)
            {
                Read(deflate, b[..1], cut);
                var flags = b[0];
                if ((flags & ~7) != 0) throw new BadReplayException($"{name} is not a sound replay file: frame {i + 1} is garbled.");
                var f = previous;
                if ((flags & 1) != 0)
                {
                    Read(deflate, b[..4], cut);
                    var dt = BinaryPrimitives.ReadSingleLittleEndian(b);
                    if (!(dt >= 0 && dt <= GameClock.MaxDeltaTime)) throw new BadReplayException($"{name} is not a sound replay file: frame {i + 1} lasts {dt} s.");
                    f = f with { Dt = dt };
                }
                if ((flags & 2) != 0)
                {
                    Read(deflate, b[..4], cut);
                    var size = new Vector2(BinaryPrimitives.ReadUInt16LittleEndian(b), BinaryPrimitives.ReadUInt16LittleEndian(b[2..]));
                    if (size.X < 1 || size.Y < 1) throw new BadReplayException($"{name} is not a sound replay file: frame {i + 1} has no screen.");
                    f = f with { ScreenSize = size };
                }
                if ((flags & 4) != 0)
                {
                    Read(deflate, b, cut);
                    var input = new InputFrame(BinaryPrimitives.ReadUInt32LittleEndian(b), BinaryPrimitives.ReadUInt32LittleEndian(b[4..]),
                        BinaryPrimitives.ReadUInt32LittleEndian(b[8..]), BinaryPrimitives.ReadUInt32LittleEndian(b[12..]), b[16],
                        new Vector2(BinaryPrimitives.ReadSingleLittleEndian(b[17..]), BinaryPrimitives.ReadSingleLittleEndian(b[21..])),
                        new Vector2(BinaryPrimitives.ReadSingleLittleEndian(b[25..]), BinaryPrimitives.ReadSingleLittleEndian(b[29..])));
                    if (((input.Held | input.Pressed | input.Released | input.ReleaseNext) & ~KeyMask) != 0 || input.Pointer > 31
                        || !float.IsFinite(input.PointerPosition.X) || !float.IsFinite(input.PointerPosition.Y)
                        || !float.IsFinite(input.Stick.X) || !float.IsFinite(input.Stick.Y) || input.Stick.Length() > 1.001f)
                        throw new BadReplayException($"{name} is not a sound replay file: the input of frame {i + 1} is garbled.");
                    f = f with { Input = input };
                }
                replay.Frames.Add(f);
                previous = f;
            }
            if (deflate.ReadByte() >= 0) throw new BadReplayException($"{name} is not a sound replay file: it goes on after its last frame.");
        }
        catch (InvalidDataException)
        {
            throw new BadReplayException($"{name} is not a sound replay file: its frames are garbled.");
        }
        return replay;
    }

    private static void Read(Stream s, Span<byte> into, BadReplayException cut)
    {
        try { s.ReadExactly(into); }
        catch (EndOfStreamException) { throw cut; }
    }

    private ref struct SpanReader(ReadOnlySpan<byte> bytes, BadReplayException cut)
    {
        private readonly ReadOnlySpan<byte> bytes = bytes;
        public int Position;

        public readonly int Left => bytes.Length - Position;

        private ReadOnlySpan<byte> Take(int n)
        {
            if (n > Left) throw cut;
            var s = bytes.Slice(Position, n);
            Position += n;
            return s;
        }

        public void Skip(int n) => Take(n);

        public byte U8() => Take(1)[0];

        public ushort U16() => BinaryPrimitives.ReadUInt16LittleEndian(Take(2));

        public int I32() => BinaryPrimitives.ReadInt32LittleEndian(Take(4));

        public uint U32() => BinaryPrimitives.ReadUInt32LittleEndian(Take(4));

        public ulong U64() => BinaryPrimitives.ReadUInt64LittleEndian(Take(8));

        public double F64() => BinaryPrimitives.ReadDoubleLittleEndian(Take(8));

        public string Text()
        {
            var n = U8();
            try { return new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(Take(n)); }
            catch (DecoderFallbackException) { throw new BadReplayException("the replay file is garbled: a name in it is not text."); }
        }
    }
}

/// <summary>What is wrong with a replay file, in one sentence.</summary>
public sealed class BadReplayException(string message) : Exception(message);

/// <summary>
/// Records each frame's input for a <see cref="Replay"/> as the frame sees it: the source it wraps fills the input
/// first (the devices, an autopilot, a script, a fuzzer), then the frame's time, the screen and the input are kept,
/// packed as they come (see <see cref="PackedFrames"/>), after any frames the replay held already. The replay gives
/// the file its start and its end hash; <see cref="Save"/> writes the file as recorded so far, as often as wanted.
/// </summary>
public sealed class RecordingInput : IInputSource, IDisposable
{
    private readonly PackedFrames frames;

    public RecordingInput(IInputSource? inner, Replay replay)
    {
        Inner = inner;
        Replay = replay;
        frames = new PackedFrames(replay.StartScreen);
        foreach (var f in replay.Frames) frames.Add(f);
    }

    public Replay Replay { get; }

    public IInputSource? Inner { get; }

    /// <summary>Frames recorded so far.</summary>
    public long FrameCount => frames.Count;

    /// <summary>Bytes the recording holds so far.</summary>
    public long HeldBytes => frames.HeldBytes;

    public void Fill(InputState input, World world)
    {
        Inner?.Fill(input, world);
        frames.Add(new ReplayFrame(world.Clock.DeltaTime, world.ScreenSize, input.Capture()));
    }

    /// <summary>
    /// Writes the replay file of what has been recorded so far, through a temporary file beside it (see
    /// <see cref="Replay.Save"/>); the recording goes on.
    /// </summary>
    public void Save(string path) => Replay.SaveAs(path, stream => frames.WriteTo(stream, (s, packed) => Replay.WriteHead(s, frames.Count, packed)));

    public void Dispose() => frames.Dispose();
}

/// <summary>
/// Plays a <see cref="Replay"/>'s input back: each frame gets the recorded input and screen size, in order. The
/// frames are ticked with their recorded times by whoever runs the replay (<see cref="Next"/>).
/// </summary>
public sealed class ReplayInput(Replay replay) : IInputSource
{
    private int frame = -1;

    public Replay Replay { get; } = replay;

    /// <summary>Frames played so far.</summary>
    public int Played => frame + 1;

    public bool Done => Played >= Replay.Frames.Count;

    /// <summary>The time of the next frame to tick, or null when every frame has been played.</summary>
    public float? Next => Done ? null : Replay.Frames[Played].Dt;

    public void Fill(InputState input, World world)
    {
        if (Done) return;
        frame++;
        var f = Replay.Frames[frame];
        input.Restore(f.Input);
        world.ScreenSize = f.ScreenSize;
    }
}
