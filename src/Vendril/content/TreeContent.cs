using System.Numerics;
using Platform;
using Platform.Physics;
using Platform.Rendering;

namespace Vendril;

/// <summary>
/// The tree prototype and the loose log that flies out of it. A tree is a column of four logs, each exactly
/// <see cref="Tree.delta"/> high and stacked from the ground up, under a crown on the top log whose leaves sway about
/// their base. The trigger on the tree's own object is how the worker finds it; it goes with the last log. The
/// trunk's own, narrower trigger is the axe's target: the axe must cut into the column to chop it.
/// </summary>
public static class TreeContent
{
    public const int LogCount = 4;

    /// <summary>Height of the whole column.</summary>
    public const float ColumnHeight = LogCount * Tree.delta;

    /// <summary>
    /// The worker finds the tree within this box: with the worker's body (radius 0.24) a worker up to about 1.3 from
    /// the trunk along either axis swings, so standing anywhere but the far edge of a neighbouring cell (a diagonal
    /// one too) chops, whichever way the worker faces; it turns to the trunk for the blow. Two cells away is out of
    /// reach.
    /// </summary>
    public static readonly Vector3 TriggerSize = new(2.1f, ColumnHeight, 2.1f);

    /// <summary>The axe's target: the trunk, a little thicker than the logs, the whole column high.</summary>
    public static readonly Vector3 AxeTargetSize = new(0.46f, ColumnHeight, 0.46f);

    /// <summary>The swaying leaves of the crown, the crown's only mesh.</summary>
    public const string LeavesName = "Leaves";

    public static Prototype Create() => new("Tree", Build);

    /// <summary>The loose log that the worker flies out of a tree when it chops.</summary>
    public static Prototype CreateLooseLog() => new("Loose log", parent =>
    {
        var go = CellContent.Visual("Loose log", parent, FieldLooks.LooseLog, FieldLooks.Shaded, true);
        go.AddComponent<Log>();
        return go;
    });

    private static GameObject Build(Transform? parent)
    {
        var root = new GameObject("Tree", parent);
        var tree = root.AddComponent<Tree>();
        var trigger = root.AddComponent<BoxCollider>();
        trigger.IsTrigger = true;
        trigger.Size = TriggerSize;
        trigger.Center = new Vector3(0, ColumnHeight / 2, 0);

        // On a child, where the worker's reach finds no tree and the last log does not take it: the axe ignores a
        // target whose tree has no log left.
        var trunk = new GameObject("Axe target", root.Transform);
        var target = trunk.AddComponent<TreeAxeTarget>();
        target.tree = tree;
        var trunkTrigger = trunk.AddComponent<BoxCollider>();
        trunkTrigger.IsTrigger = true;
        trunkTrigger.Size = AxeTargetSize;
        trunkTrigger.Center = new Vector3(0, ColumnHeight / 2, 0);

        for (var i = 0; i < LogCount; i++)
        {
            var log = CellContent.Visual($"Log {i}", root.Transform, FieldLooks.LogMeshes[i % FieldLooks.LogMeshes.Length], FieldLooks.Shaded, true);
            log.Transform.LocalPosition = new Vector3(0, Tree.delta * (i + 0.5f), 0);
            tree.logs.Add(log);
        }

        // The crown stands still on the top log and its leaves sway under it: what sees the crown (the fade of a
        // crown in the way of the view) goes on the still one, so that the sway moves no collider.
        var crown = new GameObject("Crown", root.Transform);
        crown.Transform.LocalPosition = new Vector3(0, ColumnHeight, 0);
        var leaves = CellContent.Visual(LeavesName, crown.Transform, FieldLooks.Crown, FieldLooks.Shaded, true);
        tree.spine = leaves.AddComponent<TreeSway>();
        tree.shakeTarget = leaves.Transform;
        // The tree sinks by a log at every chop: its shadow stays on the ground.
        ShadowLooks.Add(root.Transform, new Vector2(0.62f, 0.62f), moving: true);
        return root;
    }
}
