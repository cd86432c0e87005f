namespace Engine.Navigation;

/// <summary>Changes how the colliders on its object and below it bake: another area, or left out.</summary>
public sealed class NavMeshModifier : Behaviour
{
    public bool overrideArea;
    public byte area;
    public bool ignoreFromBuild;
}
