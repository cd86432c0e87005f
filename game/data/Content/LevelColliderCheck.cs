using Engine;
using Engine.LevelGen;
using Engine.Physics;
using Game.Shell;
using Game.World;

namespace Game.Data;

/// <summary>
/// Holds level content to the solid layers: every solid (non-trigger) collider in a zone's level, in a flow's tiles,
/// doors and blockers and in the tiles' dressing props sits on one of <see cref="LayerMasks.SolidLayers"/>. A collider on
/// any other layer stops characters yet lets rays, ground checks and the camera through, so each is reported with its
/// file and place.
/// </summary>
public static class LevelColliderCheck
{
    public static void Run(List<ContentFinding> findings)
    {
        ArgumentNullException.ThrowIfNull(findings);
        int solid = LayerMasks.SolidMask();
        var seen = new List<GameObject>();
        foreach (var zone in ContentDatabase.Table<ZoneTemplate>())
        {
            if (zone.UseCurrentScene || string.IsNullOrEmpty(zone.Scene)) continue;
            var path = Generator.LevelsFolder + zone.Scene;
            GameObject level;
            try
            {
                if (!Content.TryLoad(path, out level)) continue;
            }
            catch (ContentLoadException)
            {
                continue;   // a broken level is the level loading's to report
            }
            Check(level, solid, seen, findings);
        }
        foreach (var flow in Flows()) CheckFlow(flow, solid, seen, findings);
    }

    // Every flow of the content folder that loads; a broken one is the flow loading's to report.
    private static IEnumerable<DungeonFlow> Flows()
    {
        var root = Content.Root;
        if (root == null) yield break;
        var folder = Path.Combine(root, "Dungeon", "Flows");
        if (!Directory.Exists(folder)) yield break;
        foreach (var file in Directory.EnumerateFiles(folder, "*.json").Order(StringComparer.Ordinal))
        {
            DungeonFlow? flow = null;
            try { flow = Content.Load<DungeonFlow>("Dungeon/Flows/" + Path.GetFileNameWithoutExtension(file)); }
            catch (ContentLoadException) { }
            if (flow != null) yield return flow;
        }
    }

    private static void CheckFlow(DungeonFlow flow, int solid, List<GameObject> seen, List<ContentFinding> findings)
    {
        var tiles = new List<TileDefinition?> { flow.StartTile, flow.GoalTile };
        foreach (var a in flow.Archetypes)
        {
            tiles.AddRange(a.Tiles);
            tiles.AddRange(a.BranchTiles);
        }
        foreach (var i in flow.InjectedTiles) tiles.Add(i.Tile);
        foreach (var t in tiles)
        {
            if (t == null) continue;
            if (t.Prefab != null) Check(t.Prefab, solid, seen, findings);
            foreach (var spot in t.Props)
                foreach (var w in spot.Prefabs)
                    if (w.Prefab != null) Check(w.Prefab, solid, seen, findings);
        }
        foreach (var set in flow.DoorSets)
        {
            foreach (var w in set.Doors)
                if (w.Prefab != null) Check(w.Prefab, solid, seen, findings);
            if (set.Blocker != null) Check(set.Blocker, solid, seen, findings);
        }
    }

    private static void Check(GameObject prefab, int solid, List<GameObject> seen, List<ContentFinding> findings)
    {
        if (seen.Contains(prefab)) return;
        seen.Add(prefab);
        var path = Content.PathOf(prefab);
        var file = path != null ? "content/" + path + ".json" : prefab.name;
        Walk(prefab.transform, "$", prefab.name, solid, file, findings);
        TriggerLayerCheck.Check(prefab, findings);
    }

    // The JSON path follows the object tree: each child is the next entry of its parent's "children".
    private static void Walk(Transform t, string jsonPath, string objectPath, int solid, string file, List<ContentFinding> findings)
    {
        var go = t.gameObject;
        if ((solid & (1 << go.layer)) == 0)
        {
            foreach (var c in go.GetComponents<Collider>())
            {
                if (c.isTrigger) continue;
                string layer = LayerMask.LayerToName(go.layer);
                findings.Add(new ContentFinding(ContentFindingKind.LevelColliderLayer, file, jsonPath,
                    $"the solid {c.GetType().Name} of '{objectPath}' is on the layer '{(layer.Length > 0 ? layer : go.layer.ToString(System.Globalization.CultureInfo.InvariantCulture))}', "
                    + $"which no solid mask includes ({string.Join(", ", LayerMasks.SolidLayers)}): rays, ground checks and the camera would pass through it"));
                break;
            }
        }
        for (int i = 0; i < t.childCount; i++)
        {
            var child = t.GetChild(i);
            Walk(child, $"{jsonPath}.children[{i}]", objectPath + "/" + child.name, solid, file, findings);
        }
    }
}
