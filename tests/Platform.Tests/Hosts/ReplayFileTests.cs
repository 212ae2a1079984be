/*
 * Checks that a Replay survives being packed and parsed, that recording and playing back keep each
 * frame, and that damaged or impossible data is refused with BadReplayException. Sample gives a
 * small replay with known header sizes, and Busy a long one with varied frames. The long test
 * plays Busy through a ReplayInput wrapped in a RecordingInput, so the world's ticks drive both,
 * and compares what was saved with what was played. Other tests bound the size of idle stretches
 * and compare InputState before and after Capture and Restore.
 */
using System.Buffers.Binary;
using System.Numerics;
using Platform.Hosting;

namespace Platform.Tests.Hosts;

/// <summary>The replay file: frames packed and read back as they were, input put back as it was, and bounds on what is read.</summary>
public sealed class ReplayFileTests
{
    /// <summary>
    /// The four frames differ from their neighbours in different ways: new time and input, then
    /// only the size, then a time of 0 with another Pointer. The header tests depend on the lengths
    /// of "1.2.3" and "Main", so changing those strings moves their offsets.
    /// </summary>
    private static Replay Sample()
    {
        // A negative seed and a hash with its top bit set show up any loss of sign or width on the
        // way through the file.
        var r = new Replay("1.2.3", "Main", -7) { EndHash = 0xfeedfacecafebeef };
        r.Start["level"] = 4;
        r.Start[Replay.StartScreenWidth] = 540;
        r.Start[Replay.StartScreenHeight] = 960;
        var input = new InputFrame(0b101, 0b100, 0, 0b1000, 3, new Vector2(12.5f, -3), new Vector2(0.6f, -0.8f));
        r.Frames.Add(new ReplayFrame(1f / 60f, new Vector2(540, 960), default));
        r.Frames.Add(new ReplayFrame(0.0213f, new Vector2(540, 960), input));
        r.Frames.Add(new ReplayFrame(0.0213f, new Vector2(1280, 720), input));
        r.Frames.Add(new ReplayFrame(0, new Vector2(1280, 720), input with { Pointer = 16 }));
        return r;
    }

    [Fact]
    public void Frames_start_values_and_the_end_come_back_as_they_were_written()
    {
        var written = Sample();

        var read = Replay.Parse(written.ToBytes(), "sample");

        Assert.Equal((written.GameVersion, written.Scene, written.Seed, written.EndHash), (read.GameVersion, read.Scene, read.Seed, read.EndHash));
        Assert.Equal(written.Start, read.Start);
        Assert.Equal(written.Frames, read.Frames);
    }

    [Fact]
    public void A_frame_like_the_one_before_takes_a_byte()
    {
        var r = Sample();
        var small = r.ToBytes().Length;
        // Even one byte for each of these 60,000 equal frames would break the limit of 1000 below,
        // so a run of them has to be packed together.
        for (var i = 0; i < 60_000; i++) r.Frames.Add(r.Frames[^1]);

        // A thousand seconds of standing still in a few hundred bytes.
        Assert.InRange(r.ToBytes().Length - small, 1, 1000);
    }

    /// <summary>A run of frames like a game's: new times, a resize, bursts of input and long stretches of none.</summary>
    private static Replay Busy(int frames, int seed)
    {
        // A fixed seed gives the same frames on each run, so a failure can be repeated.
        var random = new Random(seed);
        var r = new Replay("1.2.3", "Main", seed);
        var input = default(InputFrame);
        var size = new Vector2(540, 960);
        var dt = 1f / 60f;
        for (var i = 0; i < frames; i++)
        {
            // About one frame in three gets a new time, and one in ten of those is 0; the others
            // lie between 0.002 and 0.052 s.
            if (random.Next(3) == 0) dt = random.Next(10) == 0 ? 0 : (float)(0.002 + random.NextDouble() * 0.05);
            if (random.Next(2000) == 0) size = new Vector2(random.Next(320, 1920), random.Next(240, 1080));
            // Input changes in the first 150 of every 400 frames and is then held unchanged for
            // 250. Over 20,000 frames that makes 50 bursts, or 7,500 frames of new input.
            if (i % 400 < 150)
            {
                var stick = new Vector2((float)random.NextDouble() - 0.5f, (float)random.NextDouble() - 0.5f);
                input = new InputFrame((uint)random.Next(1 << 20), (uint)random.Next(1 << 20), 0, 0, (byte)random.Next(32),
                    new Vector2(random.Next(540), random.Next(960)), stick);
            }
            r.Frames.Add(new ReplayFrame(dt, size, input));
        }
        return r;
    }

    [Fact]
    public void A_recording_written_again_and_again_as_it_goes_reads_back_each_time_as_the_frames_it_recorded()
    {
        var played = Busy(20_000, 5);
        using var world = new World();
        var source = new ReplayInput(played);
        // The recording passes on what the source plays and keeps it, under a header of its own
        // with the same version, scene and seed.
        using var recording = new RecordingInput(source, new Replay(played.GameVersion, played.Scene, played.Seed));
        world.InputSource = recording;
        var file = Path.Combine(Path.GetTempPath(), $"recording-{Guid.NewGuid():N}.vreplay");
        try
        {
            // Written before any frame, after one, past the first packing buffer, on the way and at the end.
            foreach (var upTo in new[] { 0, 1, 4_100, 9_999, 20_000 })
            {
                while (source.Played < upTo) world.Tick(source.Next!.Value);
                // Saving must not disturb the recording: the same file is written five times while
                // frames go on being added. Each tick runs for the time of the source's next frame
                // and moves Played on by one, which ends the loop above. At 0 no tick runs, and an
                // empty recording must load too.
                recording.Save(file);

                var read = Replay.Load(file);

                Assert.Equal(upTo, read.Frames.Count);
                Assert.Equal(played.Frames.Take(upTo), read.Frames);
            }
            // Guards the test itself: with everything in one chunk, the passage from chunk to
            // chunk would go untested.
            Assert.True(recording.HeldBytes > 64 * 1024, $"the recording should have filled more than one chunk: {recording.HeldBytes} bytes");
        }
        finally
        {
            // Delete accepts a file that is not there, so a failure before the first save is not
            // hidden by a second exception.
            File.Delete(file);
        }
    }

    [Fact]
    public void A_recording_of_an_hour_standing_still_holds_a_kilobyte_or_so()
    {
        using var world = new World();
        using var recording = new RecordingInput(null, new Replay("1", "Main", 0));
        world.InputSource = recording;

        // 60 × 60 × 60 is 216,000 frames, one hour at 60 a second. Holding them in 4096 bytes
        // allows about one byte for 53 frames.
        for (var i = 0; i < 60 * 60 * 60; i++) world.Tick(1f / 60f);

        Assert.Equal(216_000, recording.FrameCount);
        Assert.InRange(recording.HeldBytes, 1, 4096);
    }

    [Fact]
    public void Input_put_back_from_a_frame_reads_as_the_source_left_it_taps_shorter_than_a_frame_included()
    {
        var script = new ScriptedInput();
        var source = new InputState();
        var copy = new InputState();
        using var world = new World();
        var seen = new List<string>();
        // Puts everything the test compares into one string, so a mismatch shows the whole state
        // at once.
        string Read(InputState i) => $"{i.GetKey(Key.Space)} {i.GetKeyDown(Key.Space)} {i.GetKeyUp(Key.Space)} {i.Pointer} {i.PointerPosition} {i.Stick} {i.HasFocus}";
        for (var frame = 0; frame < 6; frame++)
        {
            if (frame == 1) { script.Tap(Key.Space); script.Click(new Vector2(5, 6)); }
            if (frame == 3) { script.Hold(Key.Space); script.Stick(new Vector2(0.3f, 0.4f)); script.Focus(false); }
            if (frame == 4) script.Release(Key.Space);
            script.Fill(source, world);
            // Captured before EndFrame, while the frame's down and up edges are still set. Both
            // states then end the frame, or the copy would carry old edges into the next round.
            copy.Restore(source.Capture());
            Assert.Equal(Read(source), Read(copy));
            seen.Add(Read(copy));
            source.EndFrame();
            copy.EndFrame();
        }
        // Comparing the two states would also pass if neither saw any input. These lines prove
        // that the tap showed as down in one frame and as released in another.
        Assert.Contains("True True False Pressed <5, 6> <0, 0> True", seen);
        Assert.Contains("False False True Released <5, 6> <0, 0> True", seen);
    }

    // where in the file a wrong value is written, the value, and what the message says
    [Theory]
    [InlineData("frames", uint.MaxValue, "frames")]
    [InlineData("start values", 200u, "start values")]
    [InlineData("packed length", 1u << 30, "cut off")]
    public void A_header_that_claims_too_much_is_refused_before_anything_is_read(string field, uint value, string message)
    {
        var bytes = Sample().ToBytes();
        // magic 4, format 2, "1.2.3" 1+5, "Main" 1+4, seed 4: the start values' count is at 21.
        var starts = 21;
        // One byte for the count, then for each value a length byte, the key and 8 bytes: "level"
        // takes 1 + 5 + 8 = 14. The frame count follows, and the packed length lies 12 bytes after
        // it.
        var afterStarts = starts + 1 + Sample().Start.Sum(p => 1 + p.Key.Length + 8);
        switch (field)
        {
            case "frames": BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(afterStarts), value); break;
            case "start values": bytes[starts] = (byte)value; break;
            case "packed length": BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(afterStarts + 12), value); break;
        }

        // The message must name the field, which shows that this check refused the file and not a
        // later one.
        var e = Assert.Throws<BadReplayException>(() => Replay.Parse(bytes, "sample"));
        Assert.Contains(message, e.Message);
    }

    [Theory]
    [InlineData(float.NaN, 0u)]
    [InlineData(1f, 0u)]
    [InlineData(0.01f, 1u << 31)]
    public void A_frame_that_no_game_could_have_made_is_refused(float dt, uint keys)
    {
        var r = new Replay("1", "Main", 0);
        // In the last case the time is a sound 0.01 s, so the key bit alone must cause the
        // refusal.
        r.Frames.Add(new ReplayFrame(dt, new Vector2(540, 960), new InputFrame(keys, 0, 0, 0, 0, Vector2.Zero, Vector2.Zero)));

        var e = Assert.Throws<BadReplayException>(() => Replay.Parse(r.ToBytes(), "odd"));
        // The message starts with the name given to Parse, so the refusal comes from reading and
        // not from ToBytes.
        Assert.StartsWith("odd is not a sound replay file", e.Message);
    }
}
