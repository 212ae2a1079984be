using System.Numerics;

namespace Platform;

/// <summary>
/// Placement of a scene object: local position, rotation and scale relative to the parent, with the world
/// matrix cached and recomputed only when this transform or one of its ancestors changed.
/// Axes: +x right, +y up, +z forward. Euler angles are degrees, applied z, then x, then y.
/// </summary>
public sealed class Transform
{
    private Vector3 localPosition;
    private Quaternion localRotation = Quaternion.Identity;
    private Vector3 localScale = Vector3.One;
    private Transform? parent;
    private List<Transform>? children;

    // The world matrix is valid while our stamp matches the stamp we computed it from and the parent's matrix
    // has not been recomputed since (parent's version unchanged). A change marks the transform and everything under
    // it stale at once, so that a transform nobody above has touched answers from its cache without walking up its
    // parents: renderers and colliders ask every frame, and nearly all of them stand still. A stale transform's
    // descendants are all stale; a fresh one's ancestors are all fresh.
    // The world placement is made the first time it is asked for: most of a field's objects (a cell's ground and
    // wall, the cell itself) are placed and never asked, and without it a transform is half the size. Until then
    // the transform is stale and its local values dirty, so the first asking works it out.
    private WorldPlacement? world;
    private bool localDirty = true;
    private bool stale = true;
    private int version;
    private int parentVersionSeen = -1;

    internal Transform(GameObject gameObject) => GameObject = gameObject;

    public GameObject GameObject { get; }

    public Transform? Parent => parent;

    public int ChildCount => children?.Count ?? 0;

    public Transform GetChild(int index) =>
        children is null ? throw new ArgumentOutOfRangeException(nameof(index)) : children[index];

    /// <summary>Children in order. Do not keep the list: it changes as children come and go.</summary>
    public IReadOnlyList<Transform> Children => (IReadOnlyList<Transform>?)children ?? Array.Empty<Transform>();

    public Vector3 LocalPosition
    {
        get => localPosition;
        set { DebugCheck.Finite(value, nameof(LocalPosition)); localPosition = value; MarkDirty(); }
    }

    public Quaternion LocalRotation
    {
        get => localRotation;
        set { DebugCheck.Finite(value, nameof(LocalRotation)); localRotation = Quaternion.Normalize(value); MarkDirty(); }
    }

    public Vector3 LocalScale
    {
        get => localScale;
        set { DebugCheck.Finite(value, nameof(LocalScale)); localScale = value; MarkDirty(); }
    }

    public Vector3 LocalEulerAngles
    {
        get => MathUtil.ToEuler(localRotation);
        set => LocalRotation = MathUtil.FromEuler(value);
    }

    public Vector3 Position
    {
        get => parent is null ? localPosition : Vector3.Transform(localPosition, parent.WorldMatrix);
        set
        {
            if (parent is null) { LocalPosition = value; return; }
            Matrix4x4.Invert(parent.WorldMatrix, out var inv);
            LocalPosition = Vector3.Transform(value, inv);
        }
    }

    public Quaternion Rotation
    {
        get
        {
            if (parent is null) return localRotation;
            Refresh();
            return world!.Rotation;
        }
        set => LocalRotation = parent is null ? value : Quaternion.Inverse(parent.Rotation) * value;
    }

    public Vector3 EulerAngles
    {
        get => MathUtil.ToEuler(Rotation);
        set => Rotation = MathUtil.FromEuler(value);
    }

    /// <summary>The world scale, ignoring any shear that rotated parents with uneven scale introduce.</summary>
    public Vector3 LossyScale
    {
        get
        {
            if (parent is null) return localScale;
            Refresh();
            return world!.Scale;
        }
    }

    public Vector3 Forward => MathUtil.Rotate(Vector3.UnitZ, Rotation);
    public Vector3 Right => MathUtil.Rotate(Vector3.UnitX, Rotation);
    public Vector3 Up => MathUtil.Rotate(Vector3.UnitY, Rotation);

    /// <summary>Local to world. Cached; recomputed only after a change here or above.</summary>
    public Matrix4x4 WorldMatrix
    {
        get
        {
            Refresh();
            return world!.Matrix;
        }
    }

    /// <summary>Changes whenever <see cref="WorldMatrix"/> may have changed; renderers use it to skip work.</summary>
    public int Version
    {
        get
        {
            Refresh();
            return version;
        }
    }

    // Brings the cached world matrix up to date, from the top of the chain down; the matrices stay where they are
    // instead of being handed down the chain by value, since every renderer and collider asks every frame.
    private void Refresh()
    {
        if (!stale) return;
        var placed = world ??= new WorldPlacement();
        if (parent is null)
        {
            if (localDirty)
            {
                placed.Matrix = LocalMatrix();
                (placed.Rotation, placed.Scale) = (localRotation, localScale);
                localDirty = false;
                version++;
            }
            stale = false;
            return;
        }
        parent.Refresh();
        if (localDirty || parentVersionSeen != parent.version)
        {
            var above = parent.world!;
            placed.Matrix = LocalMatrix() * above.Matrix;
            placed.Rotation = Quaternion.Normalize(above.Rotation * localRotation);
            placed.Scale = above.Scale * localScale;
            parentVersionSeen = parent.version;
            localDirty = false;
            version++;
        }
        stale = false;
    }

    // Marks this transform and its subtree stale; a stale subtree is stale all through already.
    private void MarkStale()
    {
        if (stale) return;
        stale = true;
        if (children is null) return;
        for (var i = 0; i < children.Count; i++) children[i].MarkStale();
    }

    public Matrix4x4 LocalMatrix() =>
        Matrix4x4.CreateScale(localScale) * Matrix4x4.CreateFromQuaternion(localRotation) *
        Matrix4x4.CreateTranslation(localPosition);

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, WorldMatrix);

    public Vector3 InverseTransformPoint(Vector3 world)
    {
        Matrix4x4.Invert(WorldMatrix, out var inv);
        return Vector3.Transform(world, inv);
    }

    public Vector3 TransformDirection(Vector3 local) => MathUtil.Rotate(local, Rotation);

    /// <summary>Moves this transform under <paramref name="newParent"/> (null: to the scene root).</summary>
    /// <param name="worldPositionStays">Keep the world placement (true) or keep the local values (false).</param>
    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        if (newParent == parent) return;
        for (var p = newParent; p is not null; p = p.parent)
            if (p == this) throw new ArgumentException("A transform cannot become a child of itself or of its descendants.", nameof(newParent));

        Vector3 worldPos = default, worldScale = default;
        Quaternion worldRot = default;
        if (worldPositionStays) { worldPos = Position; worldRot = Rotation; worldScale = LossyScale; }

        var scene = GameObject.World;
        if (parent is null) scene.RemoveRoot(GameObject); else parent.children!.Remove(this);
        parent = newParent;
        if (newParent is null) scene.AddRoot(GameObject); else (newParent.children ??= new List<Transform>(4)).Add(this);

        if (worldPositionStays)
        {
            Position = worldPos;
            Rotation = worldRot;
            var ps = newParent?.LossyScale ?? Vector3.One;
            LocalScale = new Vector3(Div(worldScale.X, ps.X), Div(worldScale.Y, ps.Y), Div(worldScale.Z, ps.Z));
        }
        MarkDirty();
        GameObject.RefreshActiveInHierarchy();
    }

    // Used while building a fresh tree: no world placement to keep, no scene root lists to touch.
    internal void AttachFresh(Transform? newParent)
    {
        parent = newParent;
        if (newParent is not null) (newParent.children ??= new List<Transform>(4)).Add(this);
        MarkStale();
    }

    internal void DetachForDestroy()
    {
        if (parent is null) GameObject.World.RemoveRoot(GameObject); else parent.children?.Remove(this);
        parent = null;
        MarkStale();
    }

    public int SiblingIndex => parent?.children?.IndexOf(this) ?? GameObject.World.RootIndex(GameObject);

    public Transform? Find(string name)
    {
        if (children is null) return null;
        foreach (var c in children) if (c.GameObject.Name == name) return c;
        return null;
    }

    /// <summary>Depth-first search of the whole subtree for a child of that name.</summary>
    public Transform? FindDeep(string name)
    {
        if (children is null) return null;
        foreach (var c in children)
        {
            if (c.GameObject.Name == name) return c;
            var d = c.FindDeep(name);
            if (d is not null) return d;
        }
        return null;
    }

    /// <summary>Turns this transform so that forward points along <paramref name="direction"/>, keeping up as near to <paramref name="up"/> as it can.</summary>
    public void LookRotation(Vector3 direction, Vector3? up = null) => Rotation = MathUtil.LookRotation(direction, up ?? Vector3.UnitY);

    public void LookAt(Vector3 worldPoint, Vector3? up = null) => LookRotation(worldPoint - Position, up);

    private void MarkDirty()
    {
        localDirty = true;
        MarkStale();
    }

    private static float Div(float a, float b) => b == 0 ? a : a / b;

    // The world matrix, with the rotation and scale kept beside it, worked out as the parent's times ours: the same
    // sums as asking up the chain would do.
    private sealed class WorldPlacement
    {
        public Matrix4x4 Matrix;
        public Quaternion Rotation;
        public Vector3 Scale;
    }
}
