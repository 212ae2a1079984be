using System.Numerics;
using Platform;
using Platform.Physics;
using Platform.Tweening;

namespace Vendril;

/// <summary>
/// A choppable tree: a column of logs, 0.7 high each, under a swaying crown. Each hit takes the lowest standing
/// log and the column sinks by one log with a springy bounce, so the lowest standing log always sits on the ground;
/// the last hit tips the crown over and removes the tree.
/// </summary>
public sealed class Tree : Component
{
    public const int defaultLifeValue = 4;
    public const int defaultLogValue = 3;

    private int life = defaultLifeValue;
    private int logValue = defaultLogValue;
    internal List<GameObject> logs = new();
    internal Transform? shakeTarget;
    internal TreeSway? spine;

    /// <summary>Height of one log in world units.</summary>
    public const float delta = 0.7f;

    /// <summary>True while the sink of a hit runs (0.3 s); the axe ignores the tree meanwhile.</summary>
    public bool Animating { get; private set; }

    public bool Alive => life > 0;

    // Every tree joins its services' list as it is made and leaves it as it goes, so that what looks for trees (the
    // first level's hint) need not walk the whole field for them.
    protected override void OnCreate() => World.Services.Shared<TreeRegistry>().Trees.Add(this);

    protected override void OnDestroy() => World.Services.Shared<TreeRegistry>().Trees.Remove(this);

    /// <summary>Logs still standing.</summary>
    public int Life => life;

    /// <summary>How many logs one tree is worth; kept for the design, read by nothing yet.</summary>
    internal int LogValue => logValue;

    // Removed models stay in the list, so indices never shift.
    private int logsIdx => logs.Count - life;

    /// <summary>The lowest standing log.</summary>
    public Transform CurrentLog
    {
        get
        {
            if (life < 1 || life > logs.Count) throw new IndexOutOfRangeException($"The tree {Name} has no standing log ({life} of {logs.Count}).");
            return logs[logsIdx].Transform;
        }
    }

    /// <summary>Sets the number of standing logs, right after the tree is made: the logs below go and the tree sinks by them.</summary>
    public void SetLife(int v)
    {
        if (v < 1 || v > logs.Count) throw new ArgumentException("Life value is out of bounds");
        life = v;
        Transform.LocalPosition += -Vector3.UnitY * ((logs.Count - life) * delta);
        for (var i = 0; i < logs.Count - life; i++) GameObject.Destroy(logs[i]);
    }

    /// <summary>
    /// Takes the lowest standing log. <paramref name="forward"/> is the world direction the crown tips along
    /// (as Euler angles × 80 degrees) when this was the last log.
    /// </summary>
    public void Log(Vector3 forward)
    {
        var m = logs[logsIdx];
        Animating = true;
        Tweens.Sequence()
            .Append(Transform.LocalMoveBy(-Vector3.UnitY * delta, 0.3f).SetEase(Ease.InOutBack, 6f))
            .SetTarget(GameObject)
            .OnComplete(() => Animating = false);
        GameObject.Destroy(m);

        if (life == 1)
        {
            if (spine is not null)
            {
                spine.Enabled = false;
                spine.Transform.LocalRotateTo(forward * 80f, 0.5f).OnComplete(() => GameObject.Destroy(GameObject));
            }
            else
            {
                GameObject.Destroy(GameObject, 0.5f);
            }
            // No contacts from a falling tree.
            var colliders = new List<Collider>();
            GameObject.GetComponents(colliders);
            foreach (var c in colliders) GameObject.Destroy(c);
        }
        life--;
    }
}

/// <summary>The trees made and not yet destroyed on one game's services, in the order they were made.</summary>
internal sealed class TreeRegistry
{
    public List<Tree> Trees { get; } = new();
}
