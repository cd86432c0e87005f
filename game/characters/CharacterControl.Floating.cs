using Engine;

namespace Game.Characters;

// Parking the character out of sight, and choosing its skin by index.
public partial class CharacterControl
{
    /// <summary>Where a parked character waits: high above the level, out of sight.</summary>
    public static readonly Vector3 FloatingPosition = new(0f, 50f, 0f);

    /// <summary>
    /// Parks the character out of sight at (0, 50, 0) with <paramref name="rotation"/> (half a turn about the vertical
    /// without one): its controller and agent off, the physics poses synchronised at once.
    /// </summary>
    public void SetFloating(Quaternion? rotation = null)
    {
        transform.SetPositionAndRotation(FloatingPosition, rotation ?? Quaternion.Euler(0f, 180f, 0f));
        if (controller != null && controller.enabled) controller.enabled = false;
        Flags.IsFloating = true;
        if (NavMeshAgent != null) NavMeshAgent.enabled = false;
        Engine.Physics.Physics.SyncTransforms();
    }

    /// <summary>Shows only the skin at <paramref name="index"/> and remembers it; an index out of range hides them all.</summary>
    public void SetSkin(int index)
    {
        for (int i = 0; i < Skins.Count; i++)
        {
            var skin = Skins[i];
            if (skin != null && skin.activeSelf != (i == index)) skin.SetActive(i == index);
        }
        if (index >= 0 && index < Skins.Count) Fields.SkinIndex = index;
    }

    /// <summary>The index of the first skin shown; 0 when none is.</summary>
    public int GetCurrentSkinIndex()
    {
        for (int i = 0; i < Skins.Count; i++)
            if (Skins[i] != null && Skins[i].activeSelf) return i;
        return 0;
    }
}
