using Engine;
using Engine.Physics;
using Game.Shell;
using Game.World;

namespace Game.Data;

/// <summary>
/// Holds trigger volumes (<see cref="UnitTrigger"/>) to layers that meet the character hit boxes (<c>Default</c> and
/// <c>Mech</c>): a volume on a layer that meets neither, such as "AI", gets no contact and so never sees a target.
/// Each is reported with its file and place in the object tree.
/// </summary>
public static class TriggerLayerCheck
{
    /// <summary>Reports every trigger volume of <paramref name="prefab"/> whose collider cannot meet a hit box.</summary>
    public static void Check(GameObject prefab, List<ContentFinding> findings)
    {
        ArgumentNullException.ThrowIfNull(prefab);
        ArgumentNullException.ThrowIfNull(findings);
        var path = Content.PathOf(prefab);
        var file = path != null ? "content/" + path + ".json" : prefab.name;
        Walk(prefab.transform, "$", prefab.name, file, findings);
    }

    /// <summary>Whether a trigger on <paramref name="layer"/> meets a character hit box.</summary>
    public static bool MeetsHitBoxes(int layer)
        => !Physics.GetIgnoreLayerCollision(layer, (int)Layers.Default) || !Physics.GetIgnoreLayerCollision(layer, (int)Layers.Mech);

    private static void Walk(Transform t, string jsonPath, string objectPath, string file, List<ContentFinding> findings)
    {
        var go = t.gameObject;
        if (go.GetComponent<UnitTrigger>() != null && !MeetsHitBoxes(go.layer))
        {
            string layer = LayerMask.LayerToName(go.layer);
            findings.Add(new ContentFinding(ContentFindingKind.TriggerLayer, file, jsonPath,
                $"the trigger volume of '{objectPath}' is on the layer '{(layer.Length > 0 ? layer : go.layer.ToString(System.Globalization.CultureInfo.InvariantCulture))}', "
                + "which meets neither Default nor Mech: no character would ever enter it"));
        }
        for (int i = 0; i < t.childCount; i++)
        {
            var child = t.GetChild(i);
            Walk(child, $"{jsonPath}.children[{i}]", objectPath + "/" + child.name, file, findings);
        }
    }
}
