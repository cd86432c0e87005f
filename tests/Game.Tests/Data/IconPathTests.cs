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
        void Check(string owner, string? path)
        {
            if (!string.IsNullOrEmpty(path) && !IconAtlas.TryGetSprite(path, out _)) missing.Add($"{owner}: {path}");
        }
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
}
