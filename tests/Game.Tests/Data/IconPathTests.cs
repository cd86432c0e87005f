/*
 * Checks that icon paths named in the shipped content lead to sprites of the icon atlas. Both
 * tests start a headless runtime and run the game's start-up step before touching the tables or
 * the atlas. Items and status effects may leave an icon empty, but a path that is given has to
 * resolve. Trigger templates follow the same rule, except that those used as buttons must have an
 * icon.
 */
using Engine;
using Engine.UI;
using Game.Data;

namespace Game.Tests.Data;

[Collection(RuntimeCollection.Name)]
public class IconPathTests
{
    [Fact]
    public void Every_icon_path_the_shipped_items_and_status_effects_name_is_a_sprite_of_the_icon_atlas()
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        GameStartup.BeforeFirstScene();
        var missing = new List<string>();
        // Collects failures instead of asserting at once, so one run shows every bad path with its
        // owner.
        void Check(string owner, string? path)
        {
            if (!string.IsNullOrEmpty(path) && !IconAtlas.TryGetSprite(path, out _)) missing.Add($"{owner}: {path}");
        }
        // Counts the icons that items really name. Without it the test would also pass on empty
        // tables, since nothing could then be missing.
        int named = 0;
        foreach (var item in ContentDatabase.Table<Item>())
        {
            foreach (var p in new[] { item.Icon, item.IconAlt, item.HudIcon, item.SimpleIcon })
            {
                if (!string.IsNullOrEmpty(p)) named++;
                Check(item.DisplayName, p);
            }
        }
        foreach (var effect in ContentDatabase.Table<CharacterStatusEffect>()) Check(effect.DisplayName, effect.Icon);
        Assert.True(named > 5, "the shipped items name their icons");
        Assert.Empty(missing);
        // found by content path too, as any asset-typed field would find them
        Assert.Same(IconAtlas.GetSprite("Icons/Items/Ammo9mm"), Content.Load<Sprite>("Icons/Items/Ammo9mm"));
    }

    [Fact]
    public void Every_trigger_template_names_an_icon_of_the_atlas_and_each_button_kind_has_one()
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        GameStartup.BeforeFirstScene();
        var icons = new Dictionary<string, string?>();
        // Goes over the content files themselves, so a newly added trigger template is covered
        // without a change here.
        foreach (var path in ContentManager.Current.AllFiles())
            if (path.StartsWith("Triggers/", StringComparison.Ordinal)) icons[path] = Content.Load<GameObjectTriggerTemplate>(path).Icon;
        foreach (var (path, icon) in icons)
            Assert.True(string.IsNullOrEmpty(icon) || IconAtlas.TryGetSprite(icon, out _), $"{path}: no recipe makes '{icon}'");
        // the zone-only trespass template is never a button
        foreach (var button in new[] { "DoorOpen", "Exit", "Bed", "Carry", "CarryBody", "Scrap", "Enslave" })
            Assert.False(string.IsNullOrEmpty(icons["Triggers/" + button]), $"Triggers/{button} has no icon");
    }
}
