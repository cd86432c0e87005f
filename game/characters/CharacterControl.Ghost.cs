using Engine;

namespace Game.Characters;

// The ghost look of a player that died for good: every renderer wears the tuning record's ghost material.
public partial class CharacterControl
{
    /// <summary>The living player whose saved profile is marked permanently dead.</summary>
    public bool IsGhost => IsPlayer && !Flags.IsDead && CharacterProfile != null && CharacterProfile.IsPermanentDeath;

    /// <summary>
    /// Once: every mesh renderer under the character remembers its shared material (the first time only) and wears the
    /// ghost material. Nothing when the tuning record names none or it does not load.
    /// </summary>
    public void SetGhost()
    {
        if (StaticFlags.IsGhost) return;
        var path = Config.GameSettings.GhostMaterial;
        if (string.IsNullOrEmpty(path) || !Content.TryLoad<Material>(path, out var ghost)) return;
        StaticFlags.IsGhost = true;
        var remembered = StaticFields.GhostOriginalMaterials;
        foreach (var r in GetComponentsInChildren<MeshRenderer>(true))
        {
            if (!remembered.ContainsKey(r)) remembered[r] = r.sharedMaterial!;
            r.sharedMaterial = ghost;
        }
    }

    /// <summary>Puts the remembered materials back on the renderers that still exist and forgets them.</summary>
    public void UnsetGhost()
    {
        if (!StaticFlags.IsGhost) return;
        foreach (var (renderer, material) in StaticFields.GhostOriginalMaterials)
            if (renderer != null && renderer is MeshRenderer mesh) mesh.sharedMaterial = material;
        StaticFields.GhostOriginalMaterials.Clear();
        StaticFlags.IsGhost = false;
    }
}
