using Engine;
using Game.AI;
using Game.Data;
using Game.Hud;
using Game.Presentation;
using Game.Shell;
using Game.World;

namespace Game.Characters;

// Slaves, persistence and NPC snapshots.
public partial class CharacterControl
{
    /// <summary>The team a slave released in the wild goes to.</summary>
    public const int ReleasedSlaveTeam = (int)UnitTeams.Boss;

    /// <summary>The character was a slave once. Never yet: nothing marks a former slave, and a release clears the mark.</summary>
    public bool IsFormerSlave => !string.IsNullOrEmpty(StaticFields.FormerSlaveId);

    /// <summary>The persistence component among the character's parents; none for a character the location does not keep.</summary>
    public PersistentCharacterGameObject? Persistent => GetComponentInParent<PersistentCharacterGameObject>(true);

    /// <summary>
    /// Fills the character's snapshot (a fresh one with a new id when it has none; the fresh one is not kept on the
    /// character) from its current state: name, template, the inventory's own list and equipment, gender, health,
    /// hair, drunkenness, chaser flag and team, always as a defensive follower.
    /// </summary>
    public NPCSnapshot GetNPCSnapshot()
    {
        var s = NPCSnapshot ?? new NPCSnapshot();
        if (string.IsNullOrEmpty(s.Id)) s.Id = Ids.NewGuid();
        s.FirstName = StaticFields.FirstName ?? "";
        s.TemplateId = CharacterTemplate != null ? CharacterTemplate.id : "";
        if (Inventory != null)
        {
            s.Inventory = Inventory.Items;
            s.Equipment = Inventory.Equipment;
        }
        s.Gender = (int)StaticFields.Gender;
        s.Health = StaticFields.Health;
        s.BaseMaxHealth = StaticFields.BaseMaxHealth;
        s.HairStyleId = StaticFields.HairStyleId ?? "";
        s.AiBehavior = AIBehaviorMode.Defensive;
        s.Drunk = StaticFields.Drunk;
        s.IsChaser = StaticFlags.IsChaser;
        s.Team = StaticFields.Team;
        s.EnsureDefaults();
        return s;
    }

    /// <summary>The character takes <paramref name="snapshot"/> as its own and is set up from its template again.</summary>
    public void ApplyNPCState(NPCSnapshot? snapshot)
    {
        NPCSnapshot = snapshot;
        if (CharacterTemplate != null) CharacterTemplate.Apply(this);
        if (UnitFrameBehavior != null) UnitFrameBehavior.UpdateText();
    }

    /// <summary>
    /// Enslaves <paramref name="slave"/> for this character. For the player the slave's snapshot joins the profile's
    /// slaves, a toast and a sound mark it, a persistent slave stops being kept by the location and its loot is
    /// generated now. Any owner's slave gives up its surrender pressure, takes the snapshot's id and moves to the
    /// player's team.
    /// </summary>
    public void AddSlave(CharacterControl slave)
    {
        if (slave == null) return;
        var snapshot = slave.GetNPCSnapshot();
        if (IsPlayer)
        {
            if (CharacterProfile != null) CharacterProfile.Slaves.Add(snapshot);
            if (!Fields.Slaves.Contains(slave)) Fields.Slaves.Add(slave);
            ShowToast(SlaveLabel(slave) + " joined!", ToastKind.Success);
            Game.Shell.PlayerServicesController.ReportTrigger(Game.Data.AchievementTrigger.SlaveTaken, 1);
            ParticleFXSystemExtensions.Play(static s => s.Reward);
            if (slave.IsPersistent) slave.RemovePersistent();
            if (slave.Loot != null) slave.Loot.BakeLoot();
        }
        slave.Fields.GiveUpCounter = 0f;
        slave.StaticFields.SlaveId = snapshot.Id;
        TransferTeam(slave, 0);
        slave.ApplyNPCState(snapshot);
    }

    /// <summary>
    /// Releases <paramref name="slave"/>. The player is told (died, dismissed in the wild, left at home or in a
    /// city); the slave loses its ids and leaves the profile's slaves. In the wild it keeps no snapshot and goes
    /// to its own team; at home or in a city it stays on the player's team, kept by the location.
    /// </summary>
    public void RemoveSlave(CharacterControl slave)
    {
        if (slave == null || slave.NPCSnapshot == null) return;
        bool outside = !IsHomeOrCity(level);
        var snapshot = slave.NPCSnapshot;
        if (IsPlayer)
        {
            Fields.Slaves.Remove(slave);
            if (slave.IsDead) ShowToast(SlaveLabel(slave) + " has died!", ToastKind.Critical);
            else ShowToast(SlaveLabel(slave) + " " + (outside ? "has been dismissed" : "has been left"), ToastKind.Normal);
        }
        slave.StaticFields.SlaveId = "";
        slave.StaticFields.FormerSlaveId = "";
        if (CharacterProfile != null) CharacterProfile.Slaves.Remove(snapshot);
        if (outside) slave.NPCSnapshot = null;
        else slave.SetPersistent();
        slave.Fields.startPosition = transform.position;
        if (outside) TransferTeam(slave, ReleasedSlaveTeam);
    }

    /// <summary>The word the release question uses: "dismiss" in the wild, "leave" at home or in a city.</summary>
    public static string ReleaseVerb(LevelController? level) => IsHomeOrCity(level) ? "leave" : "dismiss";

    /// <summary>
    /// The HUD's enslave button: a running use is cleared (false); otherwise the current object trigger, when it is an
    /// enslave trigger, starts being used (true).
    /// </summary>
    public bool ToggleEnslave()
    {
        if (IsUsing)
        {
            ClearUse(true);
            return false;
        }
        if (Fields.GameObjectTrigger is not EnslaveTrigger enslave) return false;
        UseObject(enslave);
        return true;
    }

    /// <summary>The location keeps the character: a persistence component on its parent object, under the level's persistent root.</summary>
    public void SetPersistent()
    {
        if (IsPersistent) return;
        var parent = transform.parent;
        var lvl = level != null ? level : LevelController.Instance;
        var root = lvl != null ? lvl.PersistentRoot : null;
        // the root itself never holds a character's persistence
        if (parent == null || parent == root) return;
        parent.gameObject.AddComponent<PersistentCharacterGameObject>();
        if (root != null) parent.SetParent(root, true);
    }

    /// <summary>The location no longer keeps the character: its persistence component goes and its parent object is detached.</summary>
    public void RemovePersistent()
    {
        var persistent = Persistent;
        if (persistent == null) return;
        var holder = persistent.transform;
        DestroyImmediate(persistent);
        holder.SetParent(null, true);
    }

    // first name (kind); the name comes from the save, so it is shown literally
    private static string SlaveLabel(CharacterControl slave)
        => Engine.UI.RichText.Escape(slave.StaticFields.FirstName) + " (" + (slave.CharacterTemplate != null ? slave.CharacterTemplate.DisplayName : "") + ")";

    // The level is the home or a city: a slave left there stays with its location.
    private static bool IsHomeOrCity(LevelController? level)
    {
        var area = level != null ? level.CurrentArea : null;
        if (area == null) return false;
        return area.LocationType is LocationType.Home or LocationType.City || area.Priority == AreaPriority.City;
    }

    // The hub moves the character to the team with the next team update.
    private void TransferTeam(CharacterControl character, int team)
    {
        if (level != null) level.TransferTeam(character, team);
        else character.StaticFields.Team = team;
    }

    private enum ToastKind { Normal, Success, Critical }

    private static void ShowToast(string text, ToastKind kind)
    {
        var toasts = StatusNotificationsController.Instance;
        if (toasts == null) return;
        switch (kind)
        {
            case ToastKind.Success: toasts.ShowSuccess(text); break;
            case ToastKind.Critical: toasts.ShowCritical(text); break;
            default: toasts.ShowNormal(text); break;
        }
    }
}
