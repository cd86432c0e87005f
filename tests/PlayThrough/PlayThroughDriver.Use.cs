using Engine;
using Game.Characters;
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
        var kind = trigger.GameObjectTriggerTemplate?.TriggerType;
        if (kind == null || !Hud.GameObjectTriggerButtonGroups.TryGetValue(kind.Value, out var group) || group.Button == null)
        {
            Note($"no context button for {trigger.name}");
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

    /// <summary>The inventory key when the inventory is closed, until it is open.</summary>
    public void OpenInventory()
    {
        if (!Hud.IsInventoryOpen) Tap(Key.Tab, 3);
        if (!Until(() => Hud.IsInventoryOpen && Game.Screens.InventoryController.Instance is { } c && c.Cells.Count > 0, 120)) Fail("the inventory key opened no inventory");
        Frames(5);
    }

    /// <summary>Loots the nearest dead NPC's body (a body's loot becomes usable half a second after the death).</summary>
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
        if (loot == null) return -1;
        return Loot(loot);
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
