/*
 * Checks a hash taken over a world's scene from two sides: which changes alter it, and exactly
 * which numbers it yields. The constructor builds a root holding an active box and an inactive
 * sibling; the first theory hashes that world, applies one named change and hashes it again. The
 * other tests leave the world alone and add values straight to a fresh SceneHash, comparing the
 * result with a fixed constant or with the FNV-1a steps written out in the test.
 */
using System.Numerics;
using Platform.Hosting;

namespace Platform.Tests.Sessions;

public sealed class SceneHashTests : IDisposable
{
    private readonly World world = new();
    private readonly GameObject box;
    private readonly GameObject hidden;

    public SceneHashTests()
    {
        var root = new GameObject(world, "Root");
        box = new GameObject(world, "Box", root.Transform);
        hidden = new GameObject(world, "Hidden", root.Transform);
        hidden.SetActive(false);
    }

    public void Dispose() => world.Dispose();

    /// <summary>
    /// The strings are matched by the switch in the theory below, which has no default: a row
    /// without a case there changes nothing, so if it expected false it would pass untested.
    /// </summary>
    public static TheoryData<string, bool> Changes => new()
    {
        { "move a hundredth", true },
        { "move a millionth", false },
        { "turn a degree", true },
        { "rename", true },
        { "hide", true },
        { "move the hidden one", false },
        { "run a frame", true },
        { "same rotation, other quaternion sign", false },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void The_hash_sees_what_shows_and_nothing_below_a_thousandth(string change, bool differs)
    {
        // A rotation about two axes gives the sign-flip case several non-zero components to
        // negate; the identity would only flip W.
        box.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(0.3f, 0.1f, 0);
        var before = SceneHash.Of(world).Value;

        switch (change)
        {
            case "move a hundredth": box.Transform.Position += new Vector3(0.01f, 0, 0); break;
            case "move a millionth": box.Transform.Position += new Vector3(1e-6f, 0, 0); break;
            case "turn a degree": box.Transform.Rotation *= Quaternion.CreateFromYawPitchRoll(MathF.PI / 180, 0, 0); break;
            case "rename": box.Name = "Crate"; break;
            case "hide": box.SetActive(false); break;
            case "move the hidden one": hidden.Transform.Position = new Vector3(5, 5, 5); break;
            case "run a frame": world.Tick(1f / 60f); break;
            // A quaternion and its negation turn a vector alike, so the scene looks the same and
            // the hash must not move.
            case "same rotation, other quaternion sign": box.Transform.Rotation = -box.Transform.Rotation; break;
        }

        Assert.Equal(differs, SceneHash.Of(world).Value != before);
    }

    [Fact]
    public void The_hash_is_the_same_in_every_process()
    {
        // FNV-1a 64 of the bytes of 1 and 7, worked out apart: a hash seeded per process would not stay put.
        Assert.Equal(0x1A2742E842FB0203UL, new SceneHash().Add(1L).Add(7L).Value);
        Assert.Equal(new SceneHash().Add(1L).Add("a").Value, new SceneHash().Add(1L).Add("a").Value);
        // Both sides add the same letters in the same order, so the hashes differ only if the
        // place where one string ends counts too.
        Assert.NotEqual(new SceneHash().Add("ab").Add("c").Value, new SceneHash().Add("a").Add("bc").Value);
    }

    [Theory]
    [InlineData(0L)]
    [InlineData(1L)]
    [InlineData(255L)]
    [InlineData(256L)]
    [InlineData(50_000L)]
    [InlineData(1L << 40)]
    [InlineData(long.MaxValue)]
    [InlineData(-1L)]
    [InlineData(-50_000L)]
    [InlineData(long.MinValue)]
    public void A_value_hashes_as_FNV_1a_over_its_eight_bytes(long value)
    {
        // The byte-by-byte definition, which stored replays' end hashes were made with.
        var h = 14695981039346656037UL;
        foreach (var start in new ulong[] { h, 0x1A2742E842FB0203UL })
        {
            h = start;
            // Lowest byte first, with the product wrapping at 64 bits. For 256 the bytes are 0, 1,
            // 0 and so on; for -1 the signed shift gives 255 eight times.
            for (var i = 0; i < 8; i++) h = (h ^ (byte)(value >> (8 * i))) * 1099511628211UL;
            // The value is added both to an empty hash and to one that already holds 1 and 7,
            // whose state is the constant checked above.
            var hash = start == 14695981039346656037UL ? new SceneHash() : new SceneHash().Add(1L).Add(7L);
            Assert.Equal(h, hash.Add(value).Value);
        }
    }
}
