using System.Numerics;
using Platform;
using Platform.Rendering;

namespace Vendril;

/// <summary>
/// Draws the field's grass and rock as terrain: the grid is cut into square patches, and each patch gets one mesh for
/// the cells of each parent they hang under (the field, or the zone that laid them), so a zone's ground and rock pop
/// in with the zone. A cell shows grass while its ground is on and rock while its wall is; the two switch together
/// (see <see cref="FieldUnit.SetBound"/>), so the walls' news is all the terrain needs. A patch is made anew only
/// when a wall on it or near it comes on or goes off, in the late phase of
/// that frame, before anything is drawn. Meshes are kept by their shape for the whole run, so a level played again
/// makes no new geometry.
/// </summary>
public sealed class FieldTerrain : Component
{
    private FieldUnit[,] units = new FieldUnit[0, 0];
    private bool[,] wall = new bool[0, 0];
    private bool[,] shown = new bool[0, 0];
    private readonly HashSet<int> dirty = new();
    // The meshes placed so far, in the order they were made, and the same by patch: a patch holds one for each parent
    // its cells have had.
    private readonly List<Piece> pieces = new();
    private List<Piece>?[] piecesByPatch = [];

    private sealed class Piece(Transform owner, int patch, MeshRenderer renderer)
    {
        public Transform Owner { get; } = owner;
        public int Patch { get; } = patch;
        public MeshRenderer Renderer { get; set; } = renderer;
    }
    private readonly List<Transform> owners = new();
    private int patchesX, patchesY;

    // Shapes seen this run, by their walls. A level's zones are the same every level, so this stays small (a few
    // hundred meshes); the cap only guards against a layout that keeps making new ones.
    private static readonly Dictionary<string, Mesh> shapes = new();
    private const int ShapeCap = 2048;

    /// <summary>Patches made anew so far (a test's window on the rebuilds).</summary>
    public int Rebuilds { get; private set; }

    /// <summary>The terrain meshes now drawn, with their parents.</summary>
    public IEnumerable<MeshRenderer> Pieces => pieces.Select(p => p.Renderer).Where(p => p.GameObject.ActiveSelf);

    /// <summary>Takes the grid whose walls it draws; every patch is made at the next late phase.</summary>
    internal void Attach(FieldUnit[,] grid)
    {
        ArgumentNullException.ThrowIfNull(grid);
        units = grid;
        wall = new bool[grid.GetLength(0), grid.GetLength(1)];
        shown = new bool[grid.GetLength(0), grid.GetLength(1)];
        patchesX = (grid.GetLength(0) + TerrainLooks.PatchSize - 1) / TerrainLooks.PatchSize;
        patchesY = (grid.GetLength(1) + TerrainLooks.PatchSize - 1) / TerrainLooks.PatchSize;
        piecesByPatch = new List<Piece>?[patchesX * patchesY];
        foreach (var piece in pieces)
            if (piece.Patch < piecesByPatch.Length) (piecesByPatch[piece.Patch] ??= new List<Piece>(1)).Add(piece);
        for (var i = 0; i < patchesX * patchesY; i++) dirty.Add(i);
    }

    /// <summary>A wall on <paramref name="cell"/> came on or went off: the patches whose shape it reaches are made anew.</summary>
    internal void WallChanged(CellPos cell)
    {
        if (patchesX == 0) return;
        var r = TerrainLooks.Reach;
        int px0 = Math.Max(0, (cell.X - r) / TerrainLooks.PatchSize), px1 = Math.Min(patchesX - 1, (cell.X + r) / TerrainLooks.PatchSize);
        int py0 = Math.Max(0, (cell.Y - r) / TerrainLooks.PatchSize), py1 = Math.Min(patchesY - 1, (cell.Y + r) / TerrainLooks.PatchSize);
        for (var px = px0; px <= px1; px++)
            for (var py = py0; py <= py1; py++) dirty.Add(px * patchesY + py);
    }

    protected override void OnLateUpdate()
    {
        if (dirty.Count == 0) return;
        // What is being made ahead is finished here, the frame's thread taking its share, and kept with the shapes
        // of the run, also what no patch of this frame asks for.
        TakeMadeAhead();
        ReadCells();
        foreach (var patch in dirty) Rebuild(patch);
        dirty.Clear();
    }

    private void ReadCells() => ReadCells(wall, shown);

    private void ReadCells(bool[,] walls, bool[,] open)
    {
        for (var x = 0; x < walls.GetLength(0); x++)
            for (var y = 0; y < walls.GetLength(1); y++)
            {
                walls[x, y] = units[x, y].fieldWall is { } w && w.GameObject.ActiveSelf;
                open[x, y] = walls[x, y] || units[x, y].ground is { ActiveSelf: true };
            }
    }

    // The making ahead: the patches still to make, shared out one at a time among a few threads of its own and,
    // once the late phase comes, the frame's own thread; what each patch made, by its place in the list; the one
    // picture of the cells they all make them from; and what went wrong there. The first thread starts the others,
    // so the frame pays for one thread's start.
    private Thread? ahead;
    private int[] aheadPatches = [];
    private MadeAhead[]?[] madeAhead = [];
    private int nextAhead;
    private AheadCells? aheadCells;
    private readonly object aheadCellsLock = new();
    private Exception? aheadFailure;

    /// <summary>Threads that help the first one at most: the work is some 10 ms of a first level start.</summary>
    private const int MaxAheadHelpers = 3;

    private sealed class MadeAhead(string key, Mesh? mesh)
    {
        public string Key { get; } = key;
        public Mesh? Mesh { get; } = mesh;
    }

    private sealed class AheadCells(bool[,] walls, bool[,] open, Transform[,] owned)
    {
        public bool[,] Walls { get; } = walls;
        public bool[,] Open { get; } = open;
        public Transform[,] Owned { get; } = owned;
    }

    /// <summary>
    /// Starts making the meshes of the patches to be made anew on threads of their own, from the cells as those
    /// threads find them, while the rest of the frame runs; the late phase takes those whose shape is still the one it
    /// finds. Worth it only when the run has not seen these shapes yet, at the first level start of the run: a later
    /// level finds every patch's shape made and this does nothing.
    /// </summary>
    internal void BuildAhead()
    {
        lock (shapes)
            if (shapes.Count >= dirty.Count) return;
        StartAhead();
    }

    /// <summary>Meshes made ahead that the late phase took so far (a test's window on the making ahead).</summary>
    internal int TakenAhead { get; private set; }

    internal void StartAhead()
    {
        if (patchesX == 0 || ahead is not null) return;
        aheadPatches = new int[dirty.Count];
        dirty.CopyTo(aheadPatches);
        madeAhead = new MadeAhead[]?[aheadPatches.Length];
        nextAhead = 0;
        aheadCells = null;
        aheadFailure = null;
        // Threads of their own: at the first level start the thread pool has no threads yet, and starting one takes
        // longer than the work. The threads only read the scene; what they read is one picture of the cells, and a
        // mesh is only used for the shape it was made for, so a cell changed meanwhile costs a mesh made twice and
        // never a wrong one.
        var helpers = Math.Clamp(Environment.ProcessorCount - 2, 0, MaxAheadHelpers);
        var thread = new Thread(() =>
        {
            var started = StartAheadHelpers(helpers);
            MakeAheadShare();
            foreach (var helper in started) helper.Join();
        })
        { IsBackground = true, Name = "Terrain ahead" };
        // Without a thread to spare the late phase makes every patch itself, as it always could.
        try { thread.Start(); }
        catch (Exception e) when (e is OutOfMemoryException or ThreadStartException) { return; }
        ahead = thread;
    }

    // On the first thread: as many helpers as the machine has cores to spare and will start.
    private List<Thread> StartAheadHelpers(int count)
    {
        var started = new List<Thread>(count);
        for (var i = 0; i < count; i++)
        {
            var helper = new Thread(MakeAheadShare) { IsBackground = true, Name = "Terrain ahead" };
            try { helper.Start(); }
            catch (Exception e) when (e is OutOfMemoryException or ThreadStartException) { break; }
            started.Add(helper);
        }
        return started;
    }

    // On each thread making ahead, the frame's own included: patches not taken yet, one at a time, until none is left.
    private void MakeAheadShare()
    {
        try
        {
            var cells = ReadAheadCells();
            for (var i = Interlocked.Increment(ref nextAhead) - 1; i < aheadPatches.Length; i = Interlocked.Increment(ref nextAhead) - 1)
                madeAhead[i] = MakeAhead(aheadPatches[i], cells);
        }
        catch (Exception e) { Interlocked.CompareExchange(ref aheadFailure, e, null); }
    }

    // The cells' walls, ground and parents, read once by the first thread that needs them.
    private AheadCells ReadAheadCells()
    {
        lock (aheadCellsLock)
        {
            if (aheadCells is { } read) return read;
            int width = wall.GetLength(0), height = wall.GetLength(1);
            bool[,] walls = new bool[width, height], open = new bool[width, height];
            ReadCells(walls, open);
            var owned = new Transform[width, height];
            for (var x = 0; x < width; x++)
                for (var y = 0; y < height; y++) owned[x, y] = OwnerOf(x, y);
            return aheadCells = new AheadCells(walls, open, owned);
        }
    }

    // The mesh of each of the patch's parents whose shape the run has not seen.
    private MadeAhead[] MakeAhead(int patch, AheadCells cells)
    {
        var made = new List<MadeAhead>();
        var parents = new List<Transform>();
        int x0 = patch / patchesY * TerrainLooks.PatchSize, y0 = patch % patchesY * TerrainLooks.PatchSize;
        var (walls, open, owned) = (cells.Walls, cells.Open, cells.Owned);
        FindOwners(x0, y0, open, owned, parents);
        foreach (var owner in parents)
        {
            bool Mine(int x, int y) => open[x, y] && owned[x, y] == owner;
            var key = ShapeKey(walls, x0, y0, Mine);
            lock (shapes)
                if (shapes.ContainsKey(key)) continue;
            made.Add(new MadeAhead(key, TerrainLooks.Build(walls, Mine, x0, y0, "Terrain")));
        }
        return made.ToArray();
    }

    /// <summary>
    /// Makes the patches no thread has taken yet, waits for those being made ahead, if any, and keeps them with the
    /// shapes of the run.
    /// </summary>
    private void TakeMadeAhead()
    {
        if (ahead is not { } thread) return;
        ahead = null;
        MakeAheadShare();
        thread.Join();
        var made = madeAhead;
        madeAhead = [];
        aheadCells = null;
        if (aheadFailure is { } e)
        {
            // Nothing is lost: the patches are made here instead.
            Platform.Log.Error($"The terrain made ahead failed: {e.GetType().Name}: {e.Message}", this);
            return;
        }
        lock (shapes)
            foreach (var patch in made)
                foreach (var job in patch ?? [])
                {
                    if (job.Mesh is null || shapes.ContainsKey(job.Key)) continue;
                    if (shapes.Count >= ShapeCap) shapes.Clear();
                    shapes.Add(job.Key, job.Mesh);
                    TakenAhead++;
                }
    }

    private bool Mine(Transform owner, int x, int y) => shown[x, y] && OwnerOf(x, y) == owner;

    // The parents of the patch's shown cells, in the order the patch's cells are walked.
    private void FindOwners(int patch)
    {
        int x0 = patch / patchesY * TerrainLooks.PatchSize, y0 = patch % patchesY * TerrainLooks.PatchSize;
        int x1 = Math.Min(x0 + TerrainLooks.PatchSize, wall.GetLength(0)), y1 = Math.Min(y0 + TerrainLooks.PatchSize, wall.GetLength(1));
        owners.Clear();
        for (var x = x0; x < x1; x++)
            for (var y = y0; y < y1; y++)
                if (shown[x, y] && !owners.Contains(OwnerOf(x, y))) owners.Add(OwnerOf(x, y));
    }

    private static void FindOwners(int x0, int y0, bool[,] open, Transform[,] owned, List<Transform> into)
    {
        int x1 = Math.Min(x0 + TerrainLooks.PatchSize, open.GetLength(0)), y1 = Math.Min(y0 + TerrainLooks.PatchSize, open.GetLength(1));
        into.Clear();
        for (var x = x0; x < x1; x++)
            for (var y = y0; y < y1; y++)
                if (open[x, y] && !into.Contains(owned[x, y])) into.Add(owned[x, y]);
    }

    private Transform OwnerOf(int x, int y) => units[x, y].Transform.Parent ?? Transform;

    private void Rebuild(int patch)
    {
        Rebuilds++;
        int x0 = patch / patchesY * TerrainLooks.PatchSize, y0 = patch % patchesY * TerrainLooks.PatchSize;
        FindOwners(patch);

        var placed = piecesByPatch[patch] ??= new List<Piece>(1);
        foreach (var piece in placed)
            if (!owners.Contains(piece.Owner)) piece.Renderer.GameObject.SetActive(false);

        foreach (var owner in owners)
        {
            var mesh = Shape(x0, y0, (x, y) => Mine(owner, x, y));
            if (mesh is null) continue;
            var known = placed.Find(p => p.Owner == owner);
            if (known is null || known.Renderer.IsDestroyed)
            {
                var go = new GameObject("Terrain", owner);
                var made = go.AddComponent<MeshRenderer>();
                made.SharedMaterial = FieldLooks.Shaded;
                if (known is null)
                {
                    known = new Piece(owner, patch, made);
                    placed.Add(known);
                    pieces.Add(known);
                }
                else known.Renderer = made;
            }
            var piece = known.Renderer;
            // Parents are unrotated and laid at scale 1 (a zone may be popping from nothing now).
            piece.Transform.LocalPosition = new Vector3(x0, 0, y0) - owner.Position;
            piece.Mesh = mesh;
            piece.GameObject.SetActive(true);
        }
    }

    private Mesh? Shape(int x0, int y0, Func<int, int, bool> mine)
    {
        var text = ShapeKey(wall, x0, y0, mine);
        lock (shapes)
        {
            if (shapes.TryGetValue(text, out var known)) return known;
            var mesh = TerrainLooks.Build(wall, mine, x0, y0, "Terrain");
            if (mesh is null) return null;
            if (shapes.Count >= ShapeCap) shapes.Clear();
            shapes.Add(text, mesh);
            return mesh;
        }
    }

    /// <summary>The patch's cells that <paramref name="mine"/> takes and the walls around them as far as their heights look, as text.</summary>
    private static string ShapeKey(bool[,] wall, int x0, int y0, Func<int, int, bool> mine)
    {
        var r = TerrainLooks.Reach;
        var n = TerrainLooks.PatchSize + 2 * r;
        var key = new char[n * n + 2];
        key[0] = (char)x0;
        key[1] = (char)y0;
        for (var i = 0; i < n; i++)
            for (var j = 0; j < n; j++)
            {
                int x = x0 - r + i, y = y0 - r + j;
                var inside = x >= 0 && y >= 0 && x < wall.GetLength(0) && y < wall.GetLength(1);
                var rock = !inside || wall[x, y];
                var own = inside && x >= x0 && y >= y0 && x < x0 + TerrainLooks.PatchSize && y < y0 + TerrainLooks.PatchSize && mine(x, y);
                key[2 + i * n + j] = own ? (rock ? '2' : '3') : rock ? '1' : '0';
            }
        return new string(key);
    }
}
