using Engine;
using Game.Data;

namespace Hollowmark.PlayThrough;

/// <summary>
/// What a restart must bring back, read from the live game: the zone, the place records kept in the world (the current
/// one among them), the marker's place on the world map, the player's health, items (id and count, sorted) and
/// equipment (slot and id). The area is only noted: a restart starts in the menu, where no area is entered yet.
/// </summary>
public sealed record PlayThroughSnapshot(
    string Zone, string Area, string Location, IReadOnlyList<string> Locations, Vector3 MapPosition, float Health, float MaxHealth,
    IReadOnlyList<string> Items, IReadOnlyList<string> Equipment)
{
    public static PlayThroughSnapshot Take()
    {
        var level = PlayThroughDriver.Level;
        var player = PlayThroughDriver.Player;
        var inventory = player.Inventory ?? throw new PlayThroughFailure("the player has no inventory");
        var items = new List<string>();
        foreach (var i in inventory.Items) items.Add($"{i.Id} x{i.Count}");
        items.Sort(StringComparer.Ordinal);
        var equipment = new List<string>();
        foreach (var slot in Enum.GetValues<EquipmentSlot>())
            if (slot != EquipmentSlot.None && inventory.Equipment[slot] is { } e) equipment.Add($"{slot}: {e.Id}");
        var locations = new List<string>();
        if (level.worldState != null) foreach (var l in level.worldState.Locations) locations.Add(l.Id);
        locations.Sort(StringComparer.Ordinal);
        return new PlayThroughSnapshot(
            level.CurrentZone?.id ?? "", level.CurrentArea?.id ?? "", level.Location?.Id ?? "", locations,
            level.worldMap?.Position ?? Vector3.zero, player.StaticFields.Health, player.MaxHealth, items, equipment);
    }

    /// <summary>The differences from <paramref name="before"/>, one line each; none when everything came back.</summary>
    public List<string> DifferencesFrom(PlayThroughSnapshot before)
    {
        var d = new List<string>();
        if (Zone != before.Zone) d.Add($"zone {before.Zone} -> {Zone}");
        if (before.Location.Length > 0 && !Locations.Contains(before.Location)) d.Add($"the place {before.Location} is not kept");
        if (!Locations.SequenceEqual(before.Locations)) d.Add($"places [{string.Join(", ", before.Locations)}] -> [{string.Join(", ", Locations)}]");
        if ((MapPosition - before.MapPosition).magnitude > 0.01f) d.Add($"map position {before.MapPosition} -> {MapPosition}");
        if (MathF.Abs(Health - before.Health) > 0.5f) d.Add($"health {before.Health} -> {Health}");
        if (!Items.SequenceEqual(before.Items)) d.Add($"items [{string.Join(", ", before.Items)}] -> [{string.Join(", ", Items)}]");
        if (!Equipment.SequenceEqual(before.Equipment)) d.Add($"equipment [{string.Join(", ", before.Equipment)}] -> [{string.Join(", ", Equipment)}]");
        return d;
    }

    public override string ToString()
        => $"zone {Zone}, area {Area}, location {Location}, {Locations.Count} places, map {MapPosition}, health {Health:0.#}/{MaxHealth:0.#}, "
            + $"{Items.Count} items, equipment [{string.Join(", ", Equipment)}]";
}
