namespace Engine;

/// <summary>A component told when a mesh renderer on its object is switched on for drawing.</summary>
public interface IBecameVisibleHandler
{
    void OnBecameVisible();
}
