using Engine;

namespace Game.Shell;

/// <summary>
/// Finds a character's visible meshes by tag. Lookups share one list of renderers, so they allocate nothing;
/// main thread only, never across a yield. Only mesh renderers count: particle, line and other renderers never match.
/// </summary>
public static class RendererHelper
{
    /// <summary>The shared list every lookup fills.</summary>
    public static readonly List<Renderer> renderers = new(64);

    static RendererHelper()
    {
        StaticState.Register(() => renderers.Clear());
    }

    /// <summary>
    /// The first mesh renderer on the object or its active descendants that carries <paramref name="tag"/>; when none
    /// does and <paramref name="firstAvailable"/> is true, the first mesh renderer at all; else null.
    /// </summary>
    public static Renderer? GetRendererWithTag(GameObject gameObjectEntity, string tag, bool firstAvailable)
    {
        ArgumentNullException.ThrowIfNull(gameObjectEntity);
        renderers.Clear();
        gameObjectEntity.GetComponentsInChildren(false, renderers);
        Renderer? first = null, found = null;
        foreach (var r in renderers)
        {
            if (!IsMesh(r)) continue;
            first ??= r;
            if (r.gameObject.CompareTag(tag))
            {
                found = r;
                break;
            }
        }
        renderers.Clear();
        return found ?? (firstAvailable ? first : null);
    }

    /// <summary>Clears <paramref name="objects"/>, then adds the object of every mesh renderer under the object (inactive ones included) that carries <paramref name="tag"/>.</summary>
    public static void GetAllRendererObjectsWithTag(GameObject gameObjectEntity, string tag, List<GameObject> objects)
    {
        ArgumentNullException.ThrowIfNull(gameObjectEntity);
        ArgumentNullException.ThrowIfNull(objects);
        objects.Clear();
        renderers.Clear();
        gameObjectEntity.GetComponentsInChildren(true, renderers);
        foreach (var r in renderers)
            if (IsMesh(r) && r.gameObject.CompareTag(tag)) objects.Add(r.gameObject);
        renderers.Clear();
    }

    // the engine draws every mesh, skinned or not, with a MeshRenderer
    private static bool IsMesh(Renderer r) => r is MeshRenderer;
}
