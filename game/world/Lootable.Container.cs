using Engine;
using Game.Characters;
using Game.Data;
using Game.Hud;
using Game.Screens;
using Game.Shell;

namespace Game.World;

// The loot result: the looter's container, its filters, the theft check, automatic taking and closing for good.
public partial class Lootable
{
    /// <summary>
    /// The end of the loot use: the looter's container over the loot (generated items, then the owner's), the theft
    /// check, the money taken at once (everything with auto-loot; nothing from a persistent lootable), and the window
    /// shown when items remain or the lootable is a container.
    /// </summary>
    public void UseEnd(CharacterControl character)
    {
        ArgumentNullException.ThrowIfNull(character);
        var list = GetItems();
        AppendInventoryLoot(list);
        var container = BuildContainer(character, list);
        Filter(container, ContainerMode.None, character);
        CheckTheft(character, container.Name);

        var window = ContainerController.Instance;
        CloseWhenEmpty(container, window);
        bool listed = window != null && IsLevelPlayer(character);
        if (listed) window!.PopulateContainer(character);
        if (!IsPersistent)
        {
            // auto-loot takes everything, else only the money is taken at once
            var money = AutoLoot ? null : GameTables.FindTemplate<Item>(Item.MoneyId);
            if (AutoLoot || money != null)
            {
                if (listed)
                {
                    window!.TakeAll(money);
                    window.Refresh();
                }
                else ContainerController.TakeInto(character, container, money);
            }
        }
        LootTable = list;
        int offered = ContainerController.OfferedCount(container);
        if (offered == 0) StopCollision();
        if (offered > 0 || IsContainer)
        {
            var hud = HUDController.Instance;
            if (hud != null) hud.IsInventoryOpen = true;
            if (listed) window!.Show();
        }
        var lvl = level != null ? level : LevelController.Instance;
        if (QuestItem != null && lvl != null) lvl.LootQuestItem(QuestItem);
        CurrentUser = null;
    }

    // the window lists the level player's open container (any looter's in a scene without a player)
    private static bool IsLevelPlayer(CharacterControl character)
    {
        var lvl = LevelController.Instance;
        return lvl == null || lvl.Player == null || ReferenceEquals(lvl.Player, character);
    }

    // the player's auto-loot option; off without a profile
    private static bool AutoLoot
    {
        get
        {
            var settings = GameManager.Instance?.LocalPlayerProfile?.Settings;
            return settings != null && settings.Gameplay.AutoLoot;
        }
    }

    /// <summary>
    /// Opens the loot for barter or theft: the container over the loot, filtered for <paramref name="mode"/>, shown
    /// in the window. Stealing it empty closes the lootable; no theft check runs here (each stolen item is judged on its own).
    /// </summary>
    public void OpenContainer(CharacterControl character, ContainerMode mode)
    {
        ArgumentNullException.ThrowIfNull(character);
        var list = GetItems();
        AppendInventoryLoot(list);
        var container = BuildContainer(character, list);
        Filter(container, mode, character);
        container.ContainerMode = mode;
        var window = ContainerController.Instance;
        bool listed = window != null && IsLevelPlayer(character);
        if (listed) window!.PopulateContainer(character);
        LootTable = list;
        var hud = HUDController.Instance;
        if (hud != null) hud.IsInventoryOpen = true;
        if (listed) window!.Show();
        var trade = TradeController.Instance;
        if (listed && mode == ContainerMode.Barter && trade != null) trade.PopulateContainer(window!);
        if (mode == ContainerMode.Steal) CloseWhenEmpty(container, window);
    }

    // The container's only listener when it empties: the lootable closes for good and the window with it.
    private void CloseWhenEmpty(Container container, ContainerController? window)
    {
        container.Empty.RemoveAllListeners();
        container.Empty.AddListener(() =>
        {
            StopCollision();
            if (window != null) window.Close();
        });
    }

    /// <summary>The character's open container becomes a new one over <paramref name="list"/> (shared, not copied), named and marked as this lootable.</summary>
    public Container BuildContainer(CharacterControl character, List<InventoryItem> list)
    {
        ArgumentNullException.ThrowIfNull(character);
        var container = new Container(list, GetDisplayName())
        {
            Owner = owner,
            Hash = GetInstanceID(),
            ContainerFX = Loot != null ? Loot.ContainerFX : null,
            IsPersistent = IsPersistent,
            IsStatic = StaticObject,
        };
        character.Fields.Container = container;
        return container;
    }

    /// <summary>
    /// Fills the container's hidden and read-only lists for <paramref name="mode"/>: plain looting hides an owner's
    /// unlootable items; barter also hides what the owner wears (shown read-only for the looter's own slave); theft
    /// hides what the owner wears and what is unlootable, unless the owner is giving up.
    /// </summary>
    public void Filter(Container container, ContainerMode mode, CharacterControl character)
    {
        ArgumentNullException.ThrowIfNull(container);
        ArgumentNullException.ThrowIfNull(character);
        container.Except.Clear();
        container.ReadOnly.Clear();
        var o = owner;
        var equipment = o != null && o.Inventory != null ? o.Inventory.Equipment : null;
        foreach (var item in container.Items)
        {
            bool equipped = equipment != null && equipment.IsEquippedInstance(item);
            switch (mode)
            {
                case ContainerMode.None:
                    if (o != null && !item.IsLootable) container.Except.Add(item);
                    break;
                case ContainerMode.Barter:
                    if (!item.IsLootable) container.Except.Add(item);
                    else if (equipped)
                    {
                        bool ownSlave = o != null && o.IsEnslaved && o.StaticFields.Team == character.StaticFields.Team;
                        (ownSlave ? container.ReadOnly : container.Except).Add(item);
                    }
                    break;
                case ContainerMode.Steal:
                    if (o != null && ((IInventoryOwner)o).IsGivingUp) break;
                    if (equipped || !item.IsLootable) container.Except.Add(item);
                    break;
            }
        }
    }

    /// <summary>
    /// The theft check when the template or the lootable asks for it: the owner's team (with
    /// <see cref="TriggerStealOwnerTeamOnly"/>) or <see cref="Team"/>, and every team that attacked the owner, each
    /// alarmed once. A looter on the player's team that was caught sees "Failed looting " and the container's name.
    /// True when any team caught the looter.
    /// </summary>
    public bool CheckTheft(CharacterControl character, string containerName)
    {
        ArgumentNullException.ThrowIfNull(character);
        var loot = Loot;
        if (!((loot != null && loot.TriggerSteal) || TriggerSteal)) return false;
        TriggerCrimeList.Clear();
        TriggerCrimeList.Add(TriggerStealOwnerTeamOnly && owner != null ? owner.StaticFields.Team : Team);
        if (owner != null) foreach (int team in owner.Fields.AttackerTeams) TriggerCrimeList.Add(team);
        // the teams in ascending order, so witnesses are alarmed in the same order every run
        Span<int> teams = stackalloc int[TriggerCrimeList.Count];
        int n = 0;
        foreach (int team in TriggerCrimeList) teams[n++] = team;
        teams.Sort();
        IInventoryOwner looter = character;
        var lvl = LevelController.Instance;
        var genders = lvl != null ? lvl.LootCrimeGenders : null;
        float range = (loot != null ? loot.StealTriggerRange : 20f) * looter.AggroDistanceModifier;
        float minRange = loot != null ? loot.StealTriggerMinRange : 3f;
        bool caught = false;
        foreach (int team in teams) caught |= looter.TriggerCrime(range, minRange, team, genders, 0);
        if (caught && looter.StaticFields.Team == 0)
        {
            var toasts = StatusNotificationsController.Instance;
            if (toasts != null) toasts.ShowCritical(FailedLootingText + containerName);
        }
        return caught;
    }

    /// <summary>
    /// Closes the lootable for good (never a container): its volume goes off, and the owner's body (or its own object)
    /// flashes white; unless the template or the lootable is static, the object then fades out and is disabled once
    /// the flash is over.
    /// </summary>
    public void StopCollision()
    {
        if (IsContainer) return;
        if (IsClosed) return;
        IsClosed = true;
        var volume = Collider;
        if (volume != null) volume.enabled = false;
        var lvl = level != null ? level : LevelController.Instance;
        GameObject flashed;
        if (owner != null)
        {
            flashed = owner.gameObject;
            gameObject.SetActive(false);
        }
        else flashed = gameObject;
        bool vanishes = Loot != null && !Loot.StaticObject && !StaticObject;
        if (lvl == null)
        {
            // no level to flash and fade with: a vanishing object is simply switched off
            if (vanishes) flashed.SetActive(false);
            return;
        }
        // the fade waits for the flash: an object takes one effect at a time
        var flash = lvl.FlashObject(flashed, 0.5f);
        if (vanishes) flash.Finished += _ => lvl.FadeoutObject(flashed, 0f, autoStart: true, autoDisable: true);
    }

    protected override void OnDisable()
    {
        foreach (var child in Children)
            if (child != null) child.SetActive(false);
    }
}
