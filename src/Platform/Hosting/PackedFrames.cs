using System.IO.Compression;
using System.Numerics;

namespace Platform.Hosting;

/// <summary>
/// A recording's frames packed and deflated as they come, the way the replay file keeps them: a game left running
/// for hours holds a few bytes a frame instead of the frames themselves, and writing the file again at a level's
/// end copies what is packed already instead of packing the whole run anew. The deflated frames are cut at each
/// write on a whole byte and closed with an empty last block, so the file reads like any other while the recording
/// goes on after it.
/// </summary>
public sealed class PackedFrames : IDisposable
{
    // Chunks below the large-object heap's threshold, so a long recording grows by small pieces and never moves.
    private const int ChunkBytes = 64 * 1024;

    // The empty last block of a deflated stream (final, fixed codes, end of block), after a cut on a whole byte.
    private static readonly byte[] LastBlock = [0x03, 0x00];

    private readonly Sink sink = new();
    private readonly byte[] pending = new byte[4096];
    private int pendingLength;
    private ReplayFrame previous;
    private DeflateStream? deflate;
    private bool disposed;

    /// <summary>Frames packed after the start screen <paramref name="startScreen"/> (the frame before the first).</summary>
    public PackedFrames(Vector2 startScreen) => previous = new ReplayFrame(1f / 60f, startScreen, default);

    public long Count { get; private set; }

    /// <summary>Bytes held for the frames so far, deflated or waiting to be.</summary>
    public long HeldBytes => sink.Length + pendingLength;

    public void Add(in ReplayFrame frame)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        if (pendingLength + Replay.PackedFrameMaxBytes > pending.Length) Drain();
        pendingLength += Replay.Pack(frame, previous, pending.AsSpan(pendingLength));
        previous = frame;
        Count++;
    }

    /// <summary>
    /// Writes the deflated frames so far to <paramref name="output"/>, after <paramref name="head"/> has written what
    /// goes before them given their length in bytes.
    /// </summary>
    public void WriteTo(Stream output, Action<Stream, long> head)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        Drain();
        deflate!.Flush();
        head(output, sink.Length + LastBlock.Length);
        sink.WriteChunks(output);
        output.Write(LastBlock);
    }

    private void Drain()
    {
        deflate ??= new DeflateStream(sink, CompressionLevel.SmallestSize, leaveOpen: true);
        deflate.Write(pending, 0, pendingLength);
        pendingLength = 0;
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        deflate?.Dispose();
        sink.Clear();
    }

    /// <summary>Where the deflater writes: a list of chunks that only grows.</summary>
    private sealed class Sink : Stream
    {
        private readonly List<byte[]> chunks = new();
        private int lastUsed = ChunkBytes;
        private long length;

        public override bool CanRead => false;
        public override bool CanSeek => false;
        public override bool CanWrite => true;
        public override long Length => length;

        public override long Position
        {
            get => length;
            set => throw new NotSupportedException();
        }

        public override void Write(byte[] buffer, int offset, int count) => Write(buffer.AsSpan(offset, count));

        public override void Write(ReadOnlySpan<byte> buffer)
        {
            while (!buffer.IsEmpty)
            {
                if (lastUsed == ChunkBytes)
                {
                    chunks.Add(new byte[ChunkBytes]);
                    lastUsed = 0;
                }
                var n = Math.Min(buffer.Length, ChunkBytes - lastUsed);
                buffer[..n].CopyTo(chunks[^1].AsSpan(lastUsed));
                lastUsed += n;
                length += n;
                buffer = buffer[n..];
            }
        }

        public void WriteChunks(Stream output)
        {
            for (var i = 0; i < chunks.Count; i++) output.Write(chunks[i], 0, i == chunks.Count - 1 ? lastUsed : ChunkBytes);
        }

        public void Clear()
        {
            chunks.Clear();
            lastUsed = ChunkBytes;
            length = 0;
        }

        public override void Flush()
        {
        }

        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
    }
}
