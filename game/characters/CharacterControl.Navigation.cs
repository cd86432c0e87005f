using Engine;
using Engine.Navigation;
using Engine.Physics;

namespace Game.Characters;

// Navigation utilities: teleporting, off-mesh links.
public partial class CharacterControl
{
    /// <summary>Moves the character at once, its navigation agent with it (which is switched on when off); the IK weights drop to 0 so no limb stretches across the jump.</summary>
    public void Warp(Vector3 position)
    {
        transform.position = position;
        if (NavMeshAgent != null)
        {
            if (!NavMeshAgent.enabled) NavMeshAgent.enabled = true;
            NavMeshAgent.Warp(position);
        }
        if (controller != null && !controller.enabled) controller.enabled = true;
        Physics.SyncTransforms();
        if (characterIK != null) characterIK.ResetIkAfterTeleportation();
    }

    /// <summary>
    /// Warps the navigation agent to the body where it stands; true when the agent then stands on the navigation
    /// mesh, else the error "unable to sync navmesh agent" (a character without an agent never stands on it).
    /// </summary>
    public bool SyncNavmeshAgent()
    {
        Warp(transform.position);
        if (NavMeshAgent != null && NavMeshAgent.isOnNavMesh) return true;
        Debug.LogError("unable to sync navmesh agent");
        return false;
    }

    /// <summary>The link mover starts a crossing: the jump starts, its animator trigger set.</summary>
    public void NavmeshLinkStart(OffMeshLinkData linkData) => JumpStart(true);

    /// <summary>The link mover ends a crossing: the jump ends, without the end trigger.</summary>
    public void NavmeshLinkEnd(OffMeshLinkData linkData) => JumpEnd(false);
}
