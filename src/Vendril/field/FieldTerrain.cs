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
        ReadCells();
        foreach (var patch in dirty) Rebuild(patch);
        dirty.Clear();
        // Whatever was made ahead and not asked for is kept for later patches of the run.
        TakeMadeAhead();
    }

    private void ReadCells()
    {
        for (var x = 0; x < wall.GetLength(0); x++)
            for (var y = 0; y < wall.GetLength(1); y++)
            {
                wall[x, y] = units[x, y].fieldWall is { } w && w.GameObject.ActiveSelf;
                shown[x, y] = wall[x, y] || units[x, y].ground is { ActiveSelf: true };
            }
    }

    // The meshes being made ahead on another thread, each with its shape's key.
    private Task<MadeAhead[]>? ahead;

    private sealed class MadeAhead(string key, int x0, int y0, int owner)
    {
        public string Key { get; } = key;
        public int X0 { get; } = x0;
        public int Y0 { get; } = y0;
        public int Owner { get; } = owner;
        public Mesh? Mesh { get; set; }
    }

    /// <summary>
    /// Starts making the meshes of the patches to be made anew on another thread, from the cells as they are now,
    /// while the rest of the frame runs; the late phase takes those whose shape is still the one it finds. Worth it
    /// only when the run has not seen these shapes yet, at the first level start of the run: a later level finds
    /// every patch's shape made and this does nothing.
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
        ReadCells();
        var owned = new int[wall.GetLength(0), wall.GetLength(1)];
        var ownerIds = new List<Transform>();
        for (var x = 0; x < wall.GetLength(0); x++)
            for (var y = 0; y < wall.GetLength(1); y++)
            {
                var owner = OwnerOf(x, y);
                var id = ownerIds.IndexOf(owner);
                if (id < 0) { id = ownerIds.Count; ownerIds.Add(owner); }
                owned[x, y] = id;
            }
        var jobs = new List<MadeAhead>();
        foreach (var patch in dirty)
        {
            var (x0, y0) = (patch / patchesY * TerrainLooks.PatchSize, patch % patchesY * TerrainLooks.PatchSize);
            FindOwners(patch);
            foreach (var owner in owners)
            {
                var key = ShapeKey(x0, y0, (x, y) => Mine(owner, x, y));
                lock (shapes)
                    if (shapes.ContainsKey(key)) continue;
                jobs.Add(new MadeAhead(key, x0, y0, ownerIds.IndexOf(owner)));
            }
        }
        if (jobs.Count == 0) return;
        bool[,] walls = (bool[,])wall.Clone(), open = (bool[,])shown.Clone();
        ahead = Task.Run(() =>
        {
            foreach (var job in jobs)
                job.Mesh = TerrainLooks.Build(walls, (x, y) => open[x, y] && owned[x, y] == job.Owner, job.X0, job.Y0, "Terrain");
            return jobs.ToArray();
        });
    }

    /// <summary>Waits for the meshes being made ahead, if any, and keeps them with the shapes of the run.</summary>
    private void TakeMadeAhead()
    {
        if (ahead is not { } task) return;
        ahead = null;
        MadeAhead[] made;
        try { made = task.GetAwaiter().GetResult(); }
        catch (Exception e)
        {
            // Nothing is lost: the patches are made here instead.
            Platform.Log.Error($"The terrain made ahead failed: {e.GetType().Name}: {e.Message}", this);
            return;
        }
        lock (shapes)
            foreach (var job in made)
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
        var text = ShapeKey(x0, y0, mine);
        lock (shapes)
            if (shapes.TryGetValue(text, out var known)) return known;
        // A shape being made ahead is waited for rather than made a second time.
        if (ahead is not null)
        {
            TakeMadeAhead();
            lock (shapes)
                if (shapes.TryGetValue(text, out var known)) return known;
        }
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
    private string ShapeKey(int x0, int y0, Func<int, int, bool> mine)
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
