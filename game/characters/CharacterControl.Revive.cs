using System.Collections;
using Engine;
using Engine.Navigation;
using Game.Data;
using Game.Hud;
using Game.Presentation;
using Game.Shell;
using Game.World;

namespace Game.Characters;

// A dead player's death written into the saved world, and coming back: the revive and the graveyard.
public partial class CharacterControl
{
    /// <summary>The share of the maximum health a revived character comes back with.</summary>
    public const float ReviveHealthShare = 0.1000001f;

    /// <summary>How far the revived body is snapped to the navigation mesh.</summary>
    public const float ReviveSnapDistance = 0.5f;

    /// <summary>The toast of a character's first revive.</summary>
    public const string FirstReviveText = "You feel that something within you has changed...";

    /// <summary>
    /// Writes the dead player's death into the saved world: the world map marks the death and moves to the nearest
    /// survivor camp or home (the graveyard after a permanent death); with a difficulty that drops the inventory, the
    /// inventory and equipment stay behind in a new corpse location. Nothing for anyone else or a living player.
    /// Without the area to go to, the player stays at the current area and an error is logged.
    /// </summary>
    public void CommitDeath()
    {
        if (!IsPlayer || !Flags.IsDead || level == null) return;
        var map = level.worldMap;
        var profile = CharacterProfile;
        if (map == null || profile == null) return;
        var world = level.worldState ?? profile.WorldState;
        var difficulty = level.Difficulty;

        map.DeathPosition = map.Position;
        map.IsDead = true;
        world.IsDeathTimeForwarded = false;

        var areas = WorldMapAreas(level);
        var respawn = NearestArea(areas, map.DeathPosition, static a => a.Zone != null && a.Zone.id == ZoneTemplate.SurvivorCamp
            || a.Area != null && a.Area.LocationType == LocationType.Home);

        if (difficulty != null && difficulty.DropInventory) DropInventoryAsCorpse(world, profile);

        if (difficulty != null && difficulty.PermanentDeath)
        {
            profile.IsPermanentDeath = true;
            respawn = NearestArea(areas, map.DeathPosition, static a => a.Zone != null && a.Zone.id == ZoneTemplate.Graveyard);
        }

        world.DeathTime = world.TotalTimeInMinutes;
        if (respawn == null)
        {
            Debug.LogError($"No {(difficulty != null && difficulty.PermanentDeath ? "graveyard" : "survivor camp or home")} area on the world map; the player stays at the current area");
            return;
        }
        if (respawn.Zone != null) level.CurrentZone = respawn.Zone;
        map.Position = respawn.transform.localPosition;
        map.PositionGlobal = respawn.transform.position;
        map.CursorPosition = map.Position;
    }

    // The inventory and equipment go to a new corpse location where the player died; the profile keeps none.
    private void DropInventoryAsCorpse(WorldState world, CharacterProfile profile)
    {
        var lvl = level!;
        var zone = lvl.CurrentZone;
        var area = lvl.CurrentArea;
        var corpse = new Location
        {
            Id = Ids.NewGuid(),
            ParentId = area != null && area.Priority == AreaPriority.City && zone != null ? zone.id : Ids.NewGuid(),
            SessionSeed = lvl.SessionSeed,
            Zone = zone != null ? zone.id : "",
            Seed = lvl.CurrentSeed,
            Area = area != null ? area.id : "",
            WorldPosition = lvl.worldMap!.Position,
            LocalPosition = transform.position,
            LocationType = LocationType.Corpse,
            Scene = lvl.CurrentInstanceScene ?? "",
            Consumable = true,
            DisallowNewObjects = true,
        };
        // what the player carried and wore lies in the corpse's location until it is looted
        var dropped = new HashSet<InventoryItem>(ReferenceEqualityComparer.Instance);
        foreach (var item in profile.Inventory)
            if (item != null && dropped.Add(item)) corpse.Inventory.Add(item);
        foreach (var slot in Enum.GetValues<EquipmentSlot>())
            if (profile.Equipment.EquipmentMap.TryGetValue(slot, out var item) && item != null && dropped.Add(item)) corpse.Inventory.Add(item);
        world.Locations.Add(corpse);
        lvl.LocationsUpdatePending = true;
        profile.Inventory.Clear();
        profile.Equipment.EquipmentMap.Clear();
        if (Inventory != null) Inventory.Init(profile.Inventory, profile.Equipment, this);
    }

    /// <summary>The areas of the world map: every area behaviour in the level's scene.</summary>
    public static List<AreaBehavior> WorldMapAreas(LevelController level)
    {
        var result = new List<AreaBehavior>();
        foreach (var root in level.gameObject.scene.GetRootGameObjects())
            result.AddRange(root.GetComponentsInChildren<AreaBehavior>(true));
        return result;
    }

    /// <summary>The area nearest <paramref name="point"/> (by its local position) that <paramref name="accept"/> takes; the first of equals.</summary>
    public static AreaBehavior? NearestArea(List<AreaBehavior> areas, Vector3 point, Func<AreaBehavior, bool> accept)
    {
        AreaBehavior? best = null;
        float bestSq = float.MaxValue;
        foreach (var a in areas)
        {
            if (a == null || !accept(a)) continue;
            float sq = (a.transform.localPosition - point).sqrMagnitude;
            if (sq < bestSq)
            {
                best = a;
                bestSq = sq;
            }
        }
        return best;
    }

    /// <summary>
    /// Brings the character back: the root goes to where the body's hips lie, snapped to the navigation mesh (a body
    /// still standing is put on the floor under its hips, never raised to them), the
    /// character is set up anew, gets up (knocked out a second with <paramref name="withKO"/>) with a tenth of its
    /// health; the player's revives are counted and its first ever revive is marked by a message.
    /// <paramref name="withTimeChange"/> has no effect.
    /// </summary>
    public void Revive(bool withKO, bool withTimeChange)
    {
        var hips = hipsTransform;
        var p = hips != null ? hips.position : transform.position;
        if (p != Vector3.zero && hips != null)
        {
            // a body lying on the floor has its hips near it; a standing one's are a hip height up, too far for the
            // snap, so it is tried again straight under them at the root's height rather than leaving the body raised
            var rootAt = transform.position;
            if (NavMesh.SamplePosition(p, out var near, ReviveSnapDistance, NavMesh.AllAreas)) transform.position = near.position;
            else if (NavMesh.SamplePosition(new Vector3(p.x, rootAt.y, p.z), out var under, ReviveSnapDistance, NavMesh.AllAreas)) transform.position = under.position;
            else transform.position = new Vector3(p.x, rootAt.y, p.z);
            hips.position = p;
        }
        else if (NavMesh.SamplePosition(transform.position, out var hit, ReviveSnapDistance, NavMesh.AllAreas)) transform.position = hit.position;

        LevelController.LogAnalytics("ReviveCharacter", "ko", withKO ? "True" : "False");
        InitializePlayer();
        var a = Animator;
        if (a != null)
        {
            a.SetBool(KOParameter, withKO);
            a.SetTrigger(ReviveParameter);
        }
        if (withKO) Timings.koTime = Now + 1f;
        Health = ReviveHealthShare * MaxHealth;

        if (!IsPlayer) return;
        var gm = GameManager.Instance;
        var root = gm != null ? gm.LocalPlayerProfile : null;
        if (root != null) root.GlobalStats.Revives++;
        var active = root != null && root.ActiveProfile != null ? root.ActiveProfile : CharacterProfile;
        if (active == null) return;
        active.PlayerStats.Revives++;
        if (active.PlayerStats.Revives == 1) StartCoroutine(FirstReviveMessage());
    }

    private static IEnumerator FirstReviveMessage()
    {
        yield return Wait.RealSeconds(2f);
        ParticleFXSystemExtensions.Play(static s => s.Encounter);
        var toasts = StatusNotificationsController.Instance;
        if (toasts != null) toasts.ShowSuccess(FirstReviveText);
    }

    /// <summary>A permanently dead player rises at the graveyard, a ghost that cannot go into a frenzy.</summary>
    public void Graveyard()
    {
        LevelController.LogAnalytics("Graveyard");
        InitializePlayer();
        StaticFlags.CanGoFrenzy = false;
    }
}
