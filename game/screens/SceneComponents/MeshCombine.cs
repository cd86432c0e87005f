using Engine;

namespace Game.Screens;

/// <summary>
/// Merges the meshes of an object and its children that share the object's material into one mesh on the object
/// when it is created, so they draw in one call. The merged pieces stop drawing (their renderers are switched off)
/// but keep their colliders and everything else; pieces of another material are left as they are. The object gets a
/// mesh filter and renderer when it has none (the first piece's material). Used on level dressing built of several
/// static boxes.
/// </summary>
public sealed class MeshCombine : ScriptBehaviour
{
    private static readonly List<MeshFilter> s_filters = new();
    private static readonly List<CombineInstance> s_parts = new();

    protected override void Awake()
    {
        if (Application.isPlaying) Combine();
    }

    /// <summary>Merges the pieces now; returns how many were merged.</summary>
    public int Combine()
    {
        s_filters.Clear();
        s_parts.Clear();
        GetComponentsInChildren(false, s_filters);
        var own = GetComponent<MeshRenderer>();
        var material = own != null ? own.sharedMaterial : null;
        var toLocal = transform.worldToLocalMatrix;
        MeshRenderer? first = null;
        foreach (var f in s_filters)
        {
            var r = f.GetComponent<MeshRenderer>();
            var mesh = Obj.OrNull(f.sharedMesh);
            if (r == null || !r.enabled || mesh == null || r.materialCount > 1) continue;
            if (material == null) material = r.sharedMaterial;
            if (!ReferenceEquals(r.sharedMaterial, material)) continue;
            first ??= r;
            s_parts.Add(new CombineInstance(mesh, toLocal * f.transform.localToWorldMatrix));
            if (f.gameObject != gameObject) r.enabled = false;
        }
        int merged = s_parts.Count;
        if (merged > 0)
        {
            var filter = GetComponent<MeshFilter>() ?? gameObject.AddComponent<MeshFilter>();
            var combined = new Mesh(name + " (Combined)");
            MeshCombiner.Combine(s_parts, combined);
            filter.sharedMesh = combined;
            if (own == null)
            {
                own = gameObject.AddComponent<MeshRenderer>();
                own.sharedMaterial = material;
                own.shadowMode = first!.shadowMode;
                own.receiveShadows = first.receiveShadows;
            }
            own.enabled = true;
        }
        s_filters.Clear();
        s_parts.Clear();
        return merged;
    }
}
