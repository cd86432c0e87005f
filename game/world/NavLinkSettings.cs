using Engine;
using Engine.Navigation;

namespace Game.World;

/// <summary>How <see cref="NavmeshBaker.GenerateLinks"/> looks for jumps and falls over the border of the mesh.</summary>
[Serializable]
public sealed class NavLinkSettings
{
    /// <summary>Link object (with a <see cref="NavMeshLink"/>) used for drops up to <see cref="maxVerticalJump"/>.</summary>
    public GameObject? jumpLinkTemplate;
    /// <summary>Link object used for larger drops.</summary>
    public GameObject? fallLinkTemplate;
    public float maxHorizontalJump = 2f;
    public float maxVerticalJump = 1f;
    public float minVerticalJump = 0.5f;
    public float maxVerticalFall = 4f;
    public int steps = 8;
    public int physicsLayerMask = Engine.Physics.Physics.DefaultRaycastLayers;
    public int navAreaMask = NavMesh.AllAreas;
    public float agentHeight = 2f;
    /// <summary>Landing direction limits, in degrees from the edge's outward normal (horizontal plane).</summary>
    public float minAngle;
    public float maxAngle = 45f;
}

/// <summary>Why a generated link was made: the probe that found its landing.</summary>
public sealed class NavLinkCreationRecord : Behaviour
{
    public NavLinkSettings? settings;
    public Vector3 edgeMidpoint;
    public Vector3 forward;
    public Vector3 probeTop;
    public Vector3 probeBottom;
    public Vector3 transitStart;
    public Vector3 transitEnd;
    public Vector3 navHitPosition;
    public Vector3 physicsHitPoint;
}

/// <summary>Adds a prepared navigation mesh at this object's pose while the component is enabled.</summary>
public sealed class NavMeshUpdateOnEnable : ScriptBehaviour
{
    public NavMeshData? m_NavMeshData;
    [NotAuthored] public NavMeshDataInstance m_NavMeshInstance;

    protected override void OnEnable()
    {
        if (m_NavMeshData == null) return;
        m_NavMeshInstance = NavMesh.AddNavMeshData(m_NavMeshData, transform.position, transform.rotation);
    }

    protected override void OnDisable()
    {
        // A handle removed meanwhile (the baker's Clear) is stale and removes nothing.
        NavMesh.RemoveNavMeshData(m_NavMeshInstance);
        m_NavMeshInstance = default;
    }
}
