using Engine;
using Engine.Audio;
using Game.Data;
using Game.Hud;
using Game.Presentation;
using Game.Shell;

namespace Game.Characters;

/// <summary>
/// What using an item does: an authored asset on the item definition (<see cref="Item.Behavior"/>). The character's
/// item use calls it from the inventory (<see cref="ExecuteOnUseInventory"/>, on the world map
/// <see cref="ExecuteOnUseInventoryWorldmap"/>), at the animated use's moment (<see cref="ExecuteOnUse"/>) and each
/// frame of a timed use (<see cref="ExecuteOnUpdate"/>). Each answers whether the use happened.
/// </summary>
[ContentPolymorphic]
public class TemplateExecutionBaseBehavior : EngineObject
{
    /// <summary>Played on the interface's source when the player uses the item; none for silence.</summary>
    public AudioEvent? ExecuteAudio;

    public virtual bool ExecuteOnUpdate(InventoryItem item, CharacterControl source) => true;

    /// <summary>Reports the use and plays <see cref="ExecuteAudio"/> for the player.</summary>
    public virtual bool ExecuteOnUse(InventoryItem item, CharacterControl source, CharacterControl target) => ReportUse(item, source, target);

    public virtual bool ExecuteOnUseInventoryWorldmap(InventoryItem item, CharacterControl source, CharacterControl target)
        => ExecuteOnUse(item, source, target);

    /// <summary>Reports the use, plays <see cref="ExecuteAudio"/> and, for the player, closes the inventory screen.</summary>
    public virtual bool ExecuteOnUseInventory(InventoryItem item, CharacterControl source, CharacterControl target)
    {
        Report("UseItemInventory", item, source);
        if (source != null && source.IsPlayer)
        {
            var hud = HUDController.Instance;
            if (hud != null) hud.IsInventoryOpen = false;
        }
        return true;
    }

    private void Report(string analyticsEvent, InventoryItem item, CharacterControl source)
    {
        GameManager.ReportEvent(analyticsEvent, "name", item != null && item.Item is { } d ? d.DisplayName ?? "" : "");
        if (source != null && source.IsPlayer && ExecuteAudio != null) ParticleFXSystemExtensions.Play(ExecuteAudio);
    }

    /// <summary>Either character is dead.</summary>
    protected static bool EitherDead(CharacterControl source, CharacterControl target)
        => source == null || target == null || source.IsDead || target.IsDead;

    /// <summary>The base use while both characters live; false when either is dead.</summary>
    protected bool ExecuteOnUseAlive(InventoryItem item, CharacterControl source, CharacterControl target)
        => !EitherDead(source, target) && ReportUse(item, source, target);

    private bool ReportUse(InventoryItem item, CharacterControl source, CharacterControl target)
    {
        Report("UseItem", item, source);
        return true;
    }
}
