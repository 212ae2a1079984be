namespace Extension.ListExtension;

/// <summary>Shuffling a list in place.</summary>
public static class ListExtension
{
    // One sequence for every shuffle of the run, seeded from the clock when the class is first used.
    private static readonly Random m_random = new(Environment.TickCount);

    /// <summary>Shuffles <paramref name="self"/> in place with the kit's shared random numbers and returns it.</summary>
    public static IList<T> Shuffle<T>(this IList<T> self)
    {
        // Shared by the games of every thread (tests side by side): one shuffle at a time.
        lock (m_random) return self.Shuffle(m_random);
    }

    /// <summary>
    /// Shuffles <paramref name="self"/> in place, drawing from <paramref name="random"/> (the game passes its seeded
    /// numbers, so a seed gives the same order every run), and returns it. Fisher-Yates from the back: a list of n
    /// elements takes n - 1 draws, one of none or one element none.
    /// </summary>
    public static IList<T> Shuffle<T>(this IList<T> self, Random random)
    {
        ArgumentNullException.ThrowIfNull(self);
        ArgumentNullException.ThrowIfNull(random);
        var n = self.Count;
        while (n > 1)
        {
            var k = random.Next(n);
            n--;
            (self[k], self[n]) = (self[n], self[k]);
        }
        return self;
    }
}
