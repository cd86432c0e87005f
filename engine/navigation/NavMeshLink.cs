namespace Engine.Navigation;

public enum OffMeshLinkType
{
    LinkTypeManual = 0,
    LinkTypeDropDown = 1,
    LinkTypeJumpAcross = 2,
}

/// <summary>What an agent standing on a link knows about it.</summary>
public struct OffMeshLinkData
{
    public bool valid;
    public bool activated;
    public Vector3 startPos;
    public Vector3 endPos;
    public OffMeshLinkType linkType;
    /// <summary>The link component the agent is on.</summary>
    public NavMeshLink? owner;
}

/// <summary>
/// An off-mesh connection from <see cref="startPoint"/> to <see cref="endPoint"/> (in the object's local space),
/// <see cref="width"/> wide along the local X axis. Each end joins the nearest walkable cell. Paths may use it;
/// an agent that reaches its start stops there until <see cref="NavMeshAgent.CompleteOffMeshLink"/>.
/// Call <see cref="UpdateLink"/> after moving it or changing its fields.
/// </summary>
public sealed class NavMeshLink : Behaviour
{
    public Vector3 startPoint = new(0f, 0f, -2.5f);
    public Vector3 endPoint = new(0f, 0f, 2.5f);
    public float width;
    public byte area = NavMesh.JumpArea;
    public bool bidirectional = true;
    /// <summary>Multiplies the link's length in path costs when above zero.</summary>
    public float costModifier = -1f;
    public bool activated = true;
    public OffMeshLinkType linkType = OffMeshLinkType.LinkTypeManual;

    internal bool connected;

    internal float CostScale => costModifier > 0f ? costModifier : 1f;

    /// <summary>Whether both ends found a walkable cell the last time the links were joined to the mesh.</summary>
    public bool isConnected
    {
        get
        {
            _ = NavigationModule.Instance.Field;
            return connected;
        }
    }

    public void UpdateLink() => EngineRuntime.Current?.FindModule<NavigationModule>()?.LinkChanged();

    internal override void OnEngineEnable() => EngineRuntime.Current?.GetModule<NavigationModule>().AddLink(this);
    internal override void OnEngineDisable() => EngineRuntime.Current?.FindModule<NavigationModule>()?.RemoveLink(this);
    internal override void OnEngineDestroy() => EngineRuntime.Current?.FindModule<NavigationModule>()?.RemoveLink(this);
}
