using System.Runtime.CompilerServices;
using Jitter2.Collision;

namespace Engine.Physics;

/// <summary>
/// Two steps of the world tree's own update of a moved proxy, which Jitter2 keeps private: putting a leaf back at its
/// box under the same node (what the step does for every proxy that left its node's box), and forming the node's pairs
/// against the tree. The public single-proxy update also walks the tree once more first to drop the node's old pairs,
/// because it gives the leaf a new node; under the same node an old pair names the same two proxies, and the tree's
/// own pruning drops it once their boxes part, as it does for the pairs of the proxies the step moves.
/// Bound to Jitter2 2.13; a renamed member fails the engine's physics tests at their first move.
/// </summary>
internal static class TreeReinsert
{
    [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "InternalAddRemoveProxy")]
    public static extern void AtSameNode(DynamicTree tree, IDynamicTreeProxy proxy);

    [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "OverlapCheckAdd")]
    private static extern void OverlapCheckAdd(DynamicTree tree, int index, int node);

    /// <summary>Forms the pairs of the leaf at <paramref name="node"/> with every leaf whose box meets its own, through the tree's filter.</summary>
    public static void FormPairs(DynamicTree tree, int node)
    {
        if (tree.Root >= 0) OverlapCheckAdd(tree, tree.Root, node);
    }
}
