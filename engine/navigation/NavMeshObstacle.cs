namespace Engine.Navigation;

/// <summary>
/// A box that, while enabled and carving, blocks every navigation cell whose standing column it overlaps
/// (grown by the agent radius the mesh was eroded with). Disabling it gives the cells back. A moved
/// obstacle is re-carved in the next navigation phase. Paths already made are not changed.
/// </summary>
public sealed class NavMeshObstacle : Behaviour
{
    public Vector3 center;
    public Vector3 size = Vector3.one;
    public bool carving = true;

    internal int[]? carved;
    // the last carving's cell array, kept after uncarving so carving the same cells again reuses it
    internal int[]? spare;
    internal PoseStamp carvedPose;

    internal readonly record struct PoseStamp(Vector3 position, Quaternion rotation, Vector3 scale, Vector3 center, Vector3 size, bool carving);

    internal PoseStamp PoseKey()
    {
        var t = transform;
        return new PoseStamp(t.position, t.rotation, t.lossyScale, center, size, carving);
    }

    internal override void OnEngineEnable()
    {
        var rt = EngineRuntime.Current;
        rt?.GetModule<NavigationModule>().AddObstacle(this);
    }

    internal override void OnEngineDisable()
    {
        EngineRuntime.Current?.FindModule<NavigationModule>()?.RemoveObstacle(this);
    }

    internal override void OnEngineDestroy()
    {
        EngineRuntime.Current?.FindModule<NavigationModule>()?.RemoveObstacle(this);
    }
}
