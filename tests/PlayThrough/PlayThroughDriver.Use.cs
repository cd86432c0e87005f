using Engine;
using Engine.Navigation;
using Game.Characters;
using Game.Data;
using Game.Hud;
using Game.Shell;
using Game.World;

namespace Hollowmark.PlayThrough;

// Using things in a level: the context buttons of doors, beds and the exit, and the loot key on corpses and containers.
public sealed partial class PlayThroughDriver
{
    public const string ContainerWindow = "ItemScreens/ContainerWindow";
    public const string TakeAllButton = "ItemScreens/ContainerWindow/ActionBar/Action";

    private static HUDController Hud => HUDController.Instance ?? throw new PlayThroughFailure("no HUD");

    /// <summary>The nearest active object of type <typeparamref name="T"/> that <paramref name="accept"/> takes, or null.</summary>
    public static T? Nearest<T>(Func<T, bool>? accept = null) where T : Component
    {
        T? best = null;
        float bestDistance = float.MaxValue;
        var from = Player.transform.position;
        foreach (var c in Objects.FindAll<T>(includeInactive: false))
        {
            if (c == null || (accept != null && !accept(c))) continue;
            float d = PlanarDistance(from, c.transform.position);
            if (d < bestDistance)
            {
                best = c;
                bestDistance = d;
            }
        }
        return best;
    }

    /// <summary>
    /// Walks into <paramref name="trigger"/>'s reach and presses its context button (the group of its kind, then its
    /// own button when the group opens into one per trigger). False when no button came.
    /// </summary>
    public bool PressContextButton(GameObjectTrigger trigger, float approach = 1.0f)
    {
        var player = Player;
        bool InReach() => player.Fields.PendingGameObjectTriggers.Contains(trigger);
        if (!InReach() && !WalkTo(() => trigger.transform.position, approach, 60 * 30, InReach) && !InReach())
        {
            Note($"could not reach {trigger.name} at {trigger.transform.position}");
            return false;
        }
        StopWalking();
        Frames(3);
        // stopped at the very edge of the trigger's volume, the last step of the walk may carry the player out again
        if (!InReach() && WalkTo(() => trigger.transform.position, approach * 0.4f, 60 * 10, InReach))
        {
            StopWalking();
            Frames(3);
        }
        var kind = trigger.GameObjectTriggerTemplate?.TriggerType;
        if (kind == null || !Hud.GameObjectTriggerButtonGroups.TryGetValue(kind.Value, out var group) || group.Button == null)
        {
            Note($"no context button for {trigger.name} ({kind}): status {Level.GameStatus}, kinds in reach "
                + string.Join(",", Hud.ActiveGameObjectTriggerTypes) + ", buttons " + string.Join(",", Hud.GameObjectTriggerButtonGroups.Keys)
                + $", pending dirty {player.Fields.PendingGameObjectTriggersIsDirty}, in reach {InReach()}, using {player.Fields.UsableObject}, dead {player.IsDead}, laying {player.IsLayingDown}");
            return false;
        }
        Click(group.Button.gameObject);
        Frames(2);
        // a group of several opens into one button per trigger
        var container = Hud.ButtonGameObjectTriggersContainer;
        if (container != null)
            for (int i = 0; i < container.childCount; i++)
            {
                var single = container.GetChild(i).GetComponent<GameObjectTriggerButton>();
                if (single != null && single.gameObjectTrigger == trigger && single.Button != null && single.gameObject.activeInHierarchy)
                {
                    Click(single.Button.gameObject);
                    break;
                }
            }
        return true;
    }

    /// <summary>Opens (or closes) the nearest door by its context button and waits for the leaf to swing.</summary>
    public bool OpenDoor(DoorTrigger? door = null)
    {
        door ??= Nearest<DoorTrigger>(d => !d.IsLocked && !d.IsOpen) ?? Nearest<DoorTrigger>(d => !d.IsLocked);
        if (door == null) return false;
        bool wasOpen = door.IsOpen;
        Note($"door {door.name} at {door.transform.position}, {(wasOpen ? "open" : "closed")}");
        if (!PressContextButton(door, 0.8f)) return false;
        if (!Until(() => door.IsOpen != wasOpen, 120))
        {
            Note("the door did not move");
            return false;
        }
        WaitForDoorToRest(door);
        if (wasOpen)
        {
            // every door was open: closed, and open again so that it blocks no way
            if (!PressContextButton(door, 0.8f) || !Until(() => door.IsOpen, 120)) return false;
            WaitForDoorToRest(door);
        }
        Done("door");
        return true;
    }

    // until the leaf has held still for a quarter second (its doorway is carved while it swings)
    private void WaitForDoorToRest(DoorTrigger door)
    {
        var last = door.transform.localRotation;
        var lastPosition = door.transform.localPosition;
        int still = 0;
        for (int i = 0; i < 600 && still < 15; i++)
        {
            Frame();
            var now = door.transform.localRotation;
            var position = door.transform.localPosition;
            still = now == last && position == lastPosition ? still + 1 : 0;
            last = now;
            lastPosition = position;
        }
    }

    /// <summary>
    /// Lies down in the nearest bed by its context button and sleeps until healed (at most a minute), then walks off.
    /// A bed refuses outside a cleared area and at full health.
    /// </summary>
    public bool Sleep()
    {
        var player = Player;
        var bed = Nearest<SleepTrigger>();
        if (bed == null || player.HealthPct >= 100f) return false;
        float before = player.StaticFields.Health;
        Note($"bed at {bed.transform.position}, health {before:0}");
        if (!PressContextButton(bed, 1.0f)) return false;
        Until(() => player.HealthPct >= 99.5f, 60 * 90);
        Note($"slept: health {player.StaticFields.Health:0}/{player.MaxHealth:0}");
        // a step away gets the sleeper up
        rt.Input.Press(Key.S);
        Frames(20);
        rt.Input.Release(Key.S);
        Until(() => !player.IsResting && !player.IsLayingDown, 600);
        Frames(30);
        if (player.StaticFields.Health <= before) return false;
        Done("bed");
        return true;
    }

    /// <summary>
    /// Walks to <paramref name="loot"/> until it is the pending usable, presses the loot key, waits for the container
    /// window and takes everything with its action button, then closes it with the inventory key. Returns how many
    /// stacks were taken (-1 when the window never opened).
    /// </summary>
    public int Loot(Lootable loot)
    {
        var player = Player;
        bool Pending() => ReferenceEquals(player.Fields.PendingUsableObject, loot);
        Note($"loot {loot.name} at {loot.transform.position}");
        if (!Pending() && !WalkTo(() => loot.transform.position, 0.6f, 60 * 30, Pending) && !Pending())
        {
            Note($"could not reach {loot.name}");
            return -1;
        }
        StopWalking();
        int before = HeldCount();
        bool opened = false;
        for (int attempt = 0; attempt < 3 && !opened; attempt++)
        {
            Tap(Key.E, 2);
            opened = Until(() => rt.Ui.IsShown(ContainerWindow) || Hud.IsInventoryOpen, 60 * 6);
        }
        if (!opened)
        {
            Note($"no container window for {loot.name} (pending {Pending()}, using {player.IsUsing}, {loot.GetItems().Count} stacks in it, money may have been taken at once)");
            return -1;
        }
        Frames(10);
        bool window = rt.Ui.IsShown(ContainerWindow);
        bool takeAll = CanClick(TakeAllButton);
        if (takeAll) Click(TakeAllButton);
        Frames(10);
        int taken = HeldCount() - before;
        Note($"  window {window}, take all {takeAll}, inventory open {Hud.IsInventoryOpen}, input taken {Hud.IsInputControlTaken}");
        CloseInventory();
        Note($"  after closing: window {rt.Ui.IsShown(ContainerWindow)}, inventory open {Hud.IsInventoryOpen}, input taken {Hud.IsInputControlTaken}");
        Frames(10);
        Note($"took {taken} items from {loot.name}");
        Done("loot");
        return taken;
    }

    /// <summary>How many items the player holds, stacks counted by their size.</summary>
    public static int HeldCount()
    {
        int n = 0;
        var inventory = Player.Inventory;
        if (inventory != null) foreach (var i in inventory.Items) n += Math.Max(1, i.Count);
        return n;
    }

    /// <summary>The inventory key when the inventory (or the container window with it) is open, until it is closed.</summary>
    public void CloseInventory()
    {
        if (Hud.IsInventoryOpen) Tap(Key.Tab, 3);
        if (!Until(() => !Hud.IsInventoryOpen, 120)) Fail("the inventory key did not close the inventory");
        Frames(5);
    }

    /// <summary>
    /// The inventory key when the inventory is closed, until it is open. False when the player died as the key went
    /// down (the blow landed a frame before the body counts as dead): a dead player opens no inventory, the end screen
    /// comes instead.
    /// </summary>
    public bool OpenInventory()
    {
        if (!Hud.IsInventoryOpen) Tap(Key.Tab, 3);
        if (!Until(() => Hud.IsInventoryOpen && Game.Screens.InventoryController.Instance is { } c && c.Cells.Count > 0, 120))
        {
            var level = Level;
            if (level.GameStatus != GameStatus.EndScreen && level.Player is not { IsDead: true }) Fail("the inventory key opened no inventory");
            Note("the player died as the inventory key went down: no inventory");
            return false;
        }
        Frames(5);
        return true;
    }

    /// <summary>
    /// Loots the nearest dead NPC's body (or <paramref name="body"/>) through the container window: waits for the
    /// body's loot volume (usable half a second after the death), walks to the closest point of the navigation mesh
    /// within its reach, faces it, presses the loot key, sees the window list the body's items, takes them all with its
    /// action button and closes it with Esc. Returns how many items were taken; -1 when the body was not reached or
    /// opened no window, with the reason noted.
    /// </summary>
    public int LootBody(CharacterControl? body = null)
    {
        if (body == null)
        {
            var bodies = Bodies();
            if (bodies.Count == 0) return -1;
            body = bodies[0];
        }
        Lootable? loot = null;
        Until(() => (loot = body.GetComponentInChildren<Lootable>()) != null && loot.gameObject.activeInHierarchy, 120);
        if (loot == null)
        {
            Note($"the body of {body.name} shows no loot volume");
            return -1;
        }
        // the ragdoll settles before the stand point is chosen
        Frames(30);
        var player = Player;
        bool Pending() => ReferenceEquals(player.Fields.PendingUsableObject, loot);
        var stand = BodyStandPoint(loot);
        Note($"loot body {body.name}: volume at {loot.transform.position} (radius {loot.GetRadius():0.0}), stand at {stand}");
        // in the volume and within arm's length of the body is near enough
        bool Close() => Pending() && PlanarDistance(player.transform.position, loot.transform.position) <= CharacterControl.LootReach;
        if (!WalkTo(() => stand, 0.25f, 60 * 20, Close) && !Pending())
        {
            // the body may have slid: once more from the new stand point
            stand = BodyStandPoint(loot);
            if (!WalkTo(() => stand, 0.25f, 60 * 10, Close) && !Pending())
            {
                Note($"could not reach the body of {body.name}: player at {player.transform.position} ({(player.IsDead ? "dead" : "alive")}, {Level.GameStatus}), volume at {loot.transform.position}");
                return -1;
            }
        }
        StopWalking();
        for (int i = 0; i < 60 && !TurnViewStep(loot.Center, 8f); i++) Frame();
        EndDrag();
        if (!Until(Pending, 60))
        {
            // another usable (a door's hinge, a chest) held nearer wins the offer: onto the body's own place
            Note($"the body's loot is not offered (pending {Describe(player.Fields.PendingUsableObject)}, can use {player.CanUse}, closed {loot.IsClosed}): closer");
            WalkTo(() => loot.transform.position, 0.15f, 60 * 5, Pending);
            StopWalking();
            if (!Until(Pending, 60))
            {
                Note($"could not get the body's loot offered: pending {Describe(player.Fields.PendingUsableObject)}, can use {player.CanUse}, using {Describe(player.Fields.UsableObject)}, player at {player.transform.position}");
                return -1;
            }
        }
        int before = HeldCount();
        bool opened = false;
        for (int attempt = 0; attempt < 3 && !opened; attempt++)
        {
            Tap(Key.E, 2);
            opened = Until(() => rt.Ui.IsShown(ContainerWindow), 60 * 6);
        }
        var window = Game.Screens.ContainerController.Instance;
        int listed = window != null ? window.ListedItems().Count : 0;
        if (!opened || listed == 0)
        {
            Note($"no container window with items for the body of {body.name} (window {opened}, {listed} listed, pending {Pending()}, using {player.IsUsing}, {loot.GetItems().Count} stacks in it)");
            if (opened) CloseContainerWindow();
            return -1;
        }
        Note($"  the container window lists {listed} stacks of {loot.GetDisplayName()}");
        Frames(10);
        if (!CanClick(TakeAllButton)) Fail("the body's container window shows no TAKE ALL");
        Click(TakeAllButton);
        Frames(10);
        int taken = HeldCount() - before;
        CloseContainerWindow();
        Note($"took {taken} items from the body of {body.name}");
        if (taken <= 0) return 0;
        Done("loot");
        Done("bodyLoot");
        return taken;
    }

    private static string Describe(IUsable? usable) => Engine.Obj.Alive(usable) ? $"{usable!.gameObject.name} ({usable.GetType().Name})" : "none";

    /// <summary>
    /// Where the player stands to loot <paramref name="loot"/>: the closest point of the navigation mesh to its volume
    /// when that lies inside the volume's reach (a body against a wall lies beside the mesh, not on it); else the volume's
    /// own place.
    /// </summary>
    private static Vector3 BodyStandPoint(Lootable loot)
    {
        var at = loot.transform.position;
        float reach = MathF.Max(loot.GetRadius() - 0.3f, 0.3f);
        if (NavMesh.SamplePosition(at, out var hit, loot.GetRadius() + 2f, NavMesh.AllAreas) && PlanarDistance(hit.position, at) <= reach)
            return hit.position;
        return at;
    }

    /// <summary>Esc while the container window is up, until it is gone; the inventory key when the inventory stays open.</summary>
    public void CloseContainerWindow()
    {
        if (rt.Ui.IsShown(ContainerWindow)) Tap(Key.Escape, 2);
        if (!Until(() => !rt.Ui.IsShown(ContainerWindow), 120)) Fail("Esc did not close the container window");
        Frames(5);
        if (Level.IsPaused) Fail("the Esc that closed the container window paused the game too");
        if (Hud.IsInventoryOpen) CloseInventory();
    }

    /// <summary>Walks into the exit's reach and presses its button; the level is left for the world map.</summary>
    public bool LeaveThroughExit()
    {
        var exit = Nearest<ExitZone>();
        var trigger = exit != null ? exit.GetComponent<GameObjectTrigger>() : null;
        if (trigger == null)
        {
            Note("no exit in this level");
            return false;
        }
        Note($"exit at {exit!.transform.position}");
        if (!PressContextButton(trigger, 1.2f)) return false;
        AnswerLeaveQuestion();
        WaitForMap("the exit");
        Done("exit");
        return true;
    }
}
