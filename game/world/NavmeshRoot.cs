using Engine;
using Game.Shell;

namespace Game.World;

/// <summary>Marks the object whose surfaces make the navigation mesh, when a level wants one other than the generated root.</summary>
public sealed class NavmeshRoot : SceneSingleton<NavmeshRoot>
{
    /// <summary>The first navigation root in the scene, searched on every access.</summary>
    public static NavmeshRoot? instance => Objects.FindFirst<NavmeshRoot>(includeInactive: false);
}
