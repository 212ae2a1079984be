namespace Vendril;

/// <summary>
/// The room for a breadth-first search over a grid's cells, made once and used again for every search: a queue of
/// cell numbers and, for each cell, the search that last reached it and the offer its way began with. Cells are
/// numbered x * height + y.
/// </summary>
internal sealed class RailSearch
{
    private readonly int height;
    private readonly int[] queue;
    private readonly int[] reachedBy;
    private readonly byte[] origin;
    private int search;
    private int head, tail;

    public RailSearch(int width, int height)
    {
        this.height = height;
        queue = new int[width * height];
        reachedBy = new int[width * height];
        origin = new byte[width * height];
    }

    /// <summary>Starts a new search: no cell is reached and the queue is empty.</summary>
    public void Begin()
    {
        if (++search == int.MaxValue)
        {
            Array.Clear(reachedBy);
            search = 1;
        }
        head = tail = 0;
    }

    /// <summary>Whether this search has reached <paramref name="cell"/>.</summary>
    public bool Reached(CellPos cell) => reachedBy[Index(cell)] == search;

    /// <summary>Marks <paramref name="cell"/> reached by the way that began with offer <paramref name="from"/> and queues it.</summary>
    public void Reach(CellPos cell, int from)
    {
        var i = Index(cell);
        reachedBy[i] = search;
        origin[i] = (byte)from;
        queue[tail++] = i;
    }

    public bool Any => head < tail;

    /// <summary>The next queued cell and the offer its way began with.</summary>
    public CellPos Next(out int from)
    {
        var i = queue[head++];
        from = origin[i];
        return new CellPos(i / height, i % height);
    }

    private int Index(CellPos cell) => cell.X * height + cell.Y;
}
