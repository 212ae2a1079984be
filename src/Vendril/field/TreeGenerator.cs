using System.Numerics;
using Platform;

namespace Vendril;

/// <summary>Makes the four choppable trees of a forest cell, as children of this spawner's object.</summary>
public sealed class TreeGenerator : Component
{
    internal Prototype? tree;

    private static readonly Vector3[] offsets =
    {
        new(1, 0, 1), new(1, 0, -1), new(-1, 0, 1), new(-1, 0, -1),
    };

    /// <summary>The engine-log error of a spawner whose scene lacks the tree prototype; it then makes nothing.</summary>
    public const string MissingPrototype = "The tree spawner needs its tree prototype set in the scene.";

    private bool reported;

    public void Generate()
    {
        if (tree is not { } prototype)
        {
            if (!reported) Platform.Log.Error(MissingPrototype, this);
            reported = true;
            return;
        }
        var random = World.Random;
        foreach (var offset in offsets)
        {
            var made = World.Instantiate<Tree>(prototype, Transform);
            var placed = made.Transform.Position;
            var r1 = Spread(random);
            var r2 = Spread(random);
            made.Transform.Position = placed + offset * 0.5f + new Vector3(r1, 0, r2 * 0.25f);
            made.SetLife(random.Next(1, Tree.defaultLifeValue + 1));
        }
    }

    // Uniform in [-1, 1], both ends included.
    private static float Spread(Random random) => random.Next(0, 2_000_001) / 1_000_000f - 1f;
}
