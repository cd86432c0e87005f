/*
 * Follows a text link from its id to what the HUD does with it. LinkHelper builds and parses ids
 * of the form kind:payload, UIManagerExtensions writes them into the description panel's texts,
 * and TextHyperlink turns a click position into the link under it. The HUD then routes the link by
 * kind: an item or status effect fills the panel, and a repair link finds the item with its owner
 * and opens crafting. The routing tests set the clicked link directly, so only the click tests
 * depend on text layout.
 */
using System.Text;
using Engine;
using Engine.UI;
using Game.Characters;
using Game.Combat;
using Game.Data;
using Game.Hud;
using Game.Screens;
using Game.Tests.Characters;
using static Game.Tests.Combat.WeaponDefs;

namespace Game.Tests.Hud;

/// <summary>Link ids, the item description panel's texts, a click on a link, and the HUD's routes for a clicked link.</summary>
[Collection(RuntimeCollection.Name)]
public class HudLinkTests
{
    /// <summary>
    /// The text before the colon picks the kind and the rest is kept whole, so "invr:77|abc" yields
    /// "77|abc" with the owner still inside, to be split later. An unknown prefix, an empty text
    /// and null all give None with an empty payload.
    /// </summary>
    [Theory]
    [InlineData("invr:77|abc", LinkType.InventoryItemRepair, "77|abc")]
    [InlineData("invr:abc", LinkType.InventoryItemRepair, "abc")]
    [InlineData("inv:abc", LinkType.InventoryItem, "abc")]
    [InlineData("i:abc", LinkType.Item, "abc")]
    [InlineData("se:e1", LinkType.StatusEffect, "e1")]
    [InlineData("x:1", LinkType.None, "")]
    [InlineData("", LinkType.None, "")]
    [InlineData(null, LinkType.None, "")]
    public void A_link_id_parses_to_its_kind_and_payload(string? text, LinkType kind, string id)
        => Assert.Equal(new LinkInfo(kind, id), LinkHelper.ParseLink(text));

    [Fact]
    public void Links_are_made_in_each_form_and_parse_back()
    {
        using var f = new HudLevelFixture();
        var item = Stack(f.W.Defs.Pistol, 1);
        item.InstanceId = "abc";
        Assert.Equal("inv:abc", LinkHelper.GetLink(item));
        Assert.Equal("invr:abc", LinkHelper.GetRepairLink(item));
        // Without an owner the link carries the instance id alone, the same as the form that takes
        // only the item. Without an item there is no link at all, only an empty string.
        Assert.Equal("invr:abc", LinkHelper.GetRepairLink(null, item));
        Assert.Equal("", LinkHelper.GetRepairLink(f.Player, null));
        Assert.Equal("", LinkHelper.GetRepairLink(null));
        string owned = LinkHelper.GetRepairLink(f.Player, item);
        // The owner's number goes before the bar and is written in the invariant culture, so the
        // text does not change with the machine's language settings.
        Assert.Equal("invr:" + f.Player.InstanceID.ToString(System.Globalization.CultureInfo.InvariantCulture) + "|abc", owned);
        Assert.Equal(LinkType.InventoryItemRepair, LinkHelper.ParseLink(owned).LinkType);
        Assert.Equal("i:" + f.W.Defs.Pistol.id, LinkHelper.GetLink(f.W.Defs.Pistol));
    }

    /// <summary>
    /// Two units at most are shown: 3725 s is 1 h, 2 min and 5 s, and the 5 s are dropped. The unit
    /// is chosen before rounding, so 59.2 stays in the seconds form and reads 60s, while 60 reads
    /// 1m 0s.
    /// </summary>
    [Theory]
    [InlineData(3725f, "1h 2m")]
    [InlineData(3600f, "1h 0m")]
    [InlineData(125f, "2m 5s")]
    [InlineData(60f, "1m 0s")]
    [InlineData(59.2f, "60s")]
    [InlineData(0.2f, "1s")]
    public void The_remaining_time_reads_in_hours_minutes_or_seconds_rounded_up(float seconds, string text)
        => Assert.Equal(text, UIManagerExtensions.RemainingText(seconds));

    /// <summary>
    /// The share is shown with at most one decimal and not below zero: 0.9996 is 99.96 percent and
    /// rounds to 100, 0.505 gives 50.5, and -0.05 is held at 0.
    /// </summary>
    [Theory]
    [InlineData(0.9996f, " 100%")]
    [InlineData(0.505f, " 50.5%")]
    [InlineData(-0.05f, " 0%")]
    public void A_repair_preview_links_the_items_name_in_its_quality_colour_and_shows_its_durability(float durability, string shown)
    {
        using var f = new HudLevelFixture();
        var item = Stack(f.W.Defs.Pistol, 1);
        item.Durability = durability;
        // Starts with text already in the builder, because the preview is appended after a blank
        // line and must leave what stands before it.
        var sb = new StringBuilder("Cracked");
        UIManagerExtensions.AppendRepairItemPreview(sb, f.Player, item);
        string quality = UIManagerExtensions.GetColorString(UIManagerExtensions.GetItemColor(item));
        Assert.Equal("Cracked\n\n<link=\"" + LinkHelper.GetRepairLink(f.Player, item) + "\"><color=#" + quality + "><b>[Pistol]</b></color></link>"
                     + "<color=#E6E6E6FF>" + shown + "</color>", sb.ToString());
        var empty = new StringBuilder();
        UIManagerExtensions.AppendRepairItemPreview(empty, null, new InventoryItem());   // no definition: nothing
        // A null builder is accepted and the call simply returns.
        UIManagerExtensions.AppendRepairItemPreview(null, null, item);
        Assert.Equal("", empty.ToString());
    }

    [Fact]
    public void Colours_and_titles_follow_the_quality_and_white_stands_in()
    {
        using var f = new HudLevelFixture();
        // Channels are written as two hex digits each with alpha last: 128 of 255 is 80.
        Assert.Equal("FF000080", UIManagerExtensions.GetColorString(new Color(1f, 0f, 0f, 128f / 255f)));
        Assert.Equal("<color=#00FF00FF>ok</color>", UIManagerExtensions.FormatWithColor("ok", new Color(0f, 1f, 0f, 1f)));
        Assert.Equal(Color.white, UIManagerExtensions.GetItemColor(null));
        // Without an instance there is no quality to take a colour from, so the title is the plain
        // name with no colour tag.
        Assert.Equal("Pistol", UIManagerExtensions.GetItemTitle(f.W.Defs.Pistol, null));
        var item = Stack(f.W.Defs.Pistol, 1);
        // The quality table holds the colour as bare hex digits, which is why the # is added both
        // for the tag and for the parser below.
        string grade = f.Level.ItemQualities.Get(item.Quality).Color;
        Assert.Equal("<color=#" + grade + ">Pistol</color>", UIManagerExtensions.GetItemTitle(f.W.Defs.Pistol, item));
        ColorUtility.TryParseHtmlString("#" + grade, out var parsed);
        Assert.Equal(parsed, UIManagerExtensions.GetItemColor(item));
    }

    // ---- the panel --------------------------------------------------------------------------------------------

    [Fact]
    public void The_item_panel_shows_title_class_and_description_read_only_with_a_way_back()
    {
        using var f = new HudLevelFixture();
        var panel = f.Hud.PopupDescription!;
        int backs = 0;
        var noId = new InventoryItem { Id = "" };
        UIManagerExtensions.ShowItemDescription(panel, f.Player, f.W.Defs.Pistol, noId, isPreview: true, () => backs++);
        Assert.True(panel.gameObject.activeSelf);
        Assert.True(panel.Controller!.IsVisible);
        Assert.Equal("Pistol", panel.title);                       // an instance without id counts as none
        Assert.Equal("Weapon", panel.subTitle);
        // The description is the one for no instance, matching the title: the stack passed in has
        // an empty id and so adds nothing of its own.
        Assert.Equal(f.W.Defs.Pistol.GetDescriptionDynamic(null), panel.description);
        Assert.True(panel.IsReadOnly);
        Assert.Equal("Pistol", panel.titleObj!.text);
        Assert.True(panel.ActionsReadOnlyContainer!.activeSelf);    // read-only with a return: the back button
        Assert.False(panel.ActionsContainer!.activeSelf);
        // The back button calls the callback handed to ShowItemDescription, once per press.
        panel.GoBackButton!.onClick.Invoke();
        Assert.Equal(1, backs);

        // An id that matches no item leaves the panel as it was, so the previous title is still
        // there.
        UIManagerExtensions.ShowItemDescription(panel, f.Player, "no such id", isPreview: false, null);
        Assert.Equal("Pistol", panel.title);                        // unknown id: nothing
        UIManagerExtensions.ShowItemDescription(panel, f.Player, f.W.Defs.Vest.id, isPreview: false, null);
        Assert.Equal("Vest", panel.title);
        Assert.False(panel.IsReadOnly);
        // Without the preview flag the panel is not read-only, and the ordinary action buttons
        // take the place of the back button.
        Assert.True(panel.ActionsContainer.activeSelf);
    }

    [Fact]
    public void A_status_effect_panel_is_titled_by_its_sign_and_counts_down_its_remaining_time()
    {
        using var f = new HudLevelFixture();
        var panel = f.Hud.PopupDescription!;
        // Reuses a manager that is already running and creates one only if there is none, so the
        // panel and the test read the same table of effects.
        var effects = EffectsManager.Instance ?? new GameObject("Effects").AddComponent<EffectsManager>();
        var bad = new CharacterStatusEffect { id = "00000000-0000-4000-8000-0000000f0001", DisplayName = "Bleeding", Description = "Losing blood.", SubTitle = "Wound", IsNegative = true };
        var good = new CharacterStatusEffect { id = "00000000-0000-4000-8000-0000000f0002", DisplayName = "Rested", IsNegative = false };
        // Keyed by character and effect together. The end lies 125 s ahead and no frame is stepped
        // before the panel is filled, so the time left reads exactly 2m 5s.
        effects.AppliedStatusEffects[new StatusEffectBindingKey(f.Player.InstanceID, bad)] = new StatusEffectBindingState { EndTime = Time.time + 125f };
        UIManagerExtensions.ShowCharacterStatusEffectDescription(panel, f.Player, bad, null);
        Assert.Equal("<color=#FF0000FF>Bleeding</color>", panel.title);
        Assert.Equal("Losing blood.\n<color=#E6E6E6FF>2m 5s remaining</color>", panel.description);
        Assert.Equal("Wound", panel.subTitle);
        Assert.True(panel.IsReadOnly);

        // This effect has no description and its end is a second past, so an empty text proves
        // that the line with the remaining time was left out.
        effects.AppliedStatusEffects[new StatusEffectBindingKey(f.Player.InstanceID, good)] = new StatusEffectBindingState { EndTime = Time.time - 1f };
        UIManagerExtensions.ShowCharacterStatusEffectDescription(panel, f.Player, good, null);
        // The sign picks the title colour: negative effects are red, the others green.
        Assert.Equal("<color=#00FF00FF>Rested</color>", panel.title);
        Assert.Equal("", panel.description);                          // ended already: no time
    }

    [Fact]
    public void The_shattered_weapon_panel_links_the_held_weapons_repair_and_has_no_line_without_a_weapon()
    {
        using var f = new HudLevelFixture();
        var panel = f.Hud.PopupDescription!;
        var shattered = StatusEffectSettings.Current.ShatteredWeapon!;
        var held = f.Player.Weapon!.GetEquipedItemSlotItem()!;
        UIManagerExtensions.ShowCharacterStatusEffectDescription(panel, f.Player, shattered, null);
        // The link names the owner as well as the weapon, so a click can find the weapon even if
        // another inventory is in view.
        Assert.Contains("<link=\"" + LinkHelper.GetRepairLink(f.Player, held) + "\">", panel.description);

        // A character without a weapon has nothing to link to, so the effect's own description
        // must come through unchanged.
        var unarmed = f.W.F.Spawn(CharacterFixture.Npc("Bare"), team: 0, name: "bare");
        f.Step();
        UIManagerExtensions.ShowCharacterStatusEffectDescription(panel, unarmed, shattered, null);
        Assert.DoesNotContain("<link=", panel.description);
        Assert.Equal(shattered.Description, panel.description);
    }

    [Fact]
    public void A_click_on_a_link_raises_it_and_a_click_beside_it_does_nothing()
    {
        using var f = new HudFixture();
        var label = SharedUiFactory.Label(SharedUiFactory.Rect(f.Canvas.transform, "Box", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f),
            new Vector2(0.5f, 0.5f), Vector2.zero, new Vector2(600, 200)), "Text", "See <link=\"i:abc\">the pistol</link>.", 30f, Color.white);
        var link = label.gameObject.AddComponent<TextHyperlink>();
        var seen = new List<string>();
        link.OnLinkClick.AddListener(l => seen.Add(l.CurrentLink));
        f.Step();
        // Link rectangles are measured downwards from the top of the label and screen positions
        // upwards, so a point is converted as box.yMax minus the rectangle's y, with x simply
        // added to box.xMin.
        var box = UiGeometry.ScreenBounds(label.rectTransform);
        var rect = label.Layout().links.Single().Rect;
        // Two units inside the top left corner: within the label but not on the link, so no event
        // may be raised.
        link.ClickAt(new Vector2(box.xMin + 2, box.yMax - 2));
        Assert.Empty(seen);
        link.ClickAt(new Vector2(box.xMin + rect.center.x, box.yMax - rect.center.y));
        Assert.Equal(["i:abc"], seen);
        Assert.Equal("i:abc", link.CurrentLink);
        // The position of the click is kept along with the link id.
        Assert.Equal(new Vector2(box.xMin + rect.center.x, box.yMax - rect.center.y), link.pointerPosition);
    }

    // ---- the HUD's routes -------------------------------------------------------------------------------------

    private static TextHyperlink Clicked(string id)
    {
        // Stands for a link that was already hit: CurrentLink is set by hand, so the routes can be
        // tested without text, layout or a pointer.
        var link = new GameObject("Link", typeof(RectTransform)).AddComponent<TextHyperlink>();
        link.CurrentLink = id;
        return link;
    }

    [Fact]
    public void An_item_link_shows_its_preview_with_a_way_back_to_the_screen_it_came_from()
    {
        using var f = new HudLevelFixture();
        // Both screens must exist before a link is opened, because the panel's way back is a
        // method of whichever screen the link was opened from.
        var inventory = new GameObject("Inventory").AddComponent<InventoryController>();
        var crafting = new GameObject("Crafting").AddComponent<CraftingController>();
        var panel = f.Hud.PopupDescription!;
        f.Hud.OpenLink(Clicked("i:" + f.W.Defs.Vest.id));
        Assert.Equal("Vest", panel.title);
        Assert.True(panel.IsReadOnly);
        // Delegates are equal when target and method match, so this checks both the method and the
        // screen instance it belongs to.
        Assert.Equal((Action)inventory.GoBack, panel.ReturnAction);
        panel.ReturnAction!();
        Assert.Equal(1, inventory.GoBacks);
        // With crafting open the way back leads to the crafting screen instead.
        f.Hud.IsCraftingOpen = true;
        f.Hud.OpenLink(Clicked("i:" + f.W.Defs.Pistol.id));
        Assert.Equal((Action)crafting.GoBack, panel.ReturnAction);
        panel.ReturnAction!();
        // Still 1 from the first return: the second one went to crafting and did not touch the
        // inventory.
        Assert.Equal(1, inventory.GoBacks);

        f.Hud.OpenLink(Clicked("inv:whatever"));                    // other kinds: nothing
        f.Hud.OpenLink(Clicked("nonsense"));
        Assert.Equal("Pistol", panel.title);
    }

    [Fact]
    public void A_status_effect_link_describes_the_effect_for_the_context_character()
    {
        using var f = new HudLevelFixture();
        var shattered = StatusEffectSettings.Current.ShatteredWeapon!;
        f.Hud.OpenLink(Clicked(LinkHelper.GetLink(shattered)));
        var panel = f.Hud.PopupDescription!;
        Assert.Contains(shattered.DisplayName, panel.title);
        // Effects get no return action, unlike item previews.
        Assert.Null(panel.ReturnAction);
        Assert.Contains("|", panel.description);                   // the player's own weapon, with its owner
    }

    [Fact]
    public void A_link_clicked_in_the_hud_panel_opens_what_it_names_and_the_panel_closes_with_the_item_screens()
    {
        using var f = new HudLevelFixture();
        var panel = f.Hud.PopupDescription!;
        // An item screen has to be open, because the HUD's frame update closes the panel when none
        // is.
        f.Hud.IsInventoryOpen = true;
        UIManagerExtensions.ShowItemDescription(panel, f.Player, f.W.Defs.Pistol, null, isPreview: true, null);
        // Replaces the text with one that holds a single link, so Single below is unambiguous.
        // UpdateUI is needed to carry the changed field over to the label.
        panel.description = "Fits <link=\"" + LinkHelper.GetLink(f.W.Defs.Rounds) + "\">the rounds</link>.";
        panel.UpdateUI();
        f.Step(20);                                                   // faded in and laid out
        var label = panel.descriptionObj!;
        var box = UiGeometry.ScreenBounds(label.rectTransform);
        var rect = label.Layout().links.Single().Rect;
        // Goes through the real label: the click raises the link event, the HUD's route receives
        // it, and the panel changes from the pistol to the rounds.
        label.GetComponent<TextHyperlink>()!.ClickAt(new Vector2(box.xMin + rect.center.x, box.yMax - rect.center.y));
        Assert.Equal("Rounds", panel.title);
        Assert.True(panel.isOpen);
        f.Hud.IsInventoryOpen = false;                                // no item screen: the frame update hides it
        f.Step(30);
        Assert.False(panel.isOpen);
    }

    // the pistol damaged and repairable; a companion in the team and a stranger outside it
    private static (HudLevelFixture f, InventoryItem pistol, CharacterControl member, CharacterControl stranger, CraftingController crafting) Repairable()
    {
        var f = new HudLevelFixture();
        // The tests treat an item as repairable when it has a repair recipe and is worn. The
        // recipe is set here and the wear by the 0.4 below; the shipped definitions are not relied
        // on.
        f.W.Defs.Pistol.RepairRecipe = new CraftingTemplate { RecipeType = RecipeType.Repair };
        var pistol = f.Player.Weapon!.GetEquipedItemSlotItem()!;
        pistol.Durability = 0.4f;
        var crafting = new GameObject("Crafting").AddComponent<CraftingController>();
        var member = f.W.F.Spawn(CharacterFixture.Npc("Ada"), team: 0, name: "member");
        var stranger = f.W.F.Spawn(CharacterFixture.Npc("Bo"), team: 1, name: "stranger");
        f.Step();
        // Updated by hand after the spawns have had a frame, so the companion counts as a team
        // member when owners are looked up.
        f.Level.Teams[0].Update();
        // Both characters start with empty inventories, so any item found on them is one that a
        // test put there.
        member.Inventory!.Init(new List<InventoryItem>(), new CharacterEquipment(), member);
        stranger.Inventory!.Init(new List<InventoryItem>(), new CharacterEquipment(), stranger);
        return (f, pistol, member, stranger, crafting);
    }

    [Fact]
    public void A_repair_link_opens_the_owners_repair_and_an_unrepairable_or_unknown_item_is_refused()
    {
        var (f, pistol, member, _, crafting) = Repairable();
        // The fixture arrives inside a tuple, which cannot be declared with using, so a second
        // variable takes over its disposal.
        using var _f = f;
        f.Hud.IsInventoryOpen = true;
        f.Hud.OpenLink(Clicked(LinkHelper.GetRepairLink(f.Player, pistol)));
        // Crafting replaces the inventory: both screens may not stay open together, and the route
        // closes one as it opens the other.
        Assert.True(f.Hud.IsCraftingOpen && !f.Hud.IsInventoryOpen);
        Assert.Equal(CraftingUIMode.Repair, crafting.Mode);
        Assert.Equal((pistol.InstanceId, pistol.InstanceId), (crafting.scopedItemId, crafting.pendingSelectionId));   // that item alone
        Assert.Same(f.Player, crafting.GetCurrentOwner());
        // The reasons recorded for the next open and close mark this as a change of screens.
        Assert.Equal(InventoryController.InventoryCloseReason.SwitchToOther, crafting.nextOpenReason);
        Assert.Equal(InventoryController.InventoryCloseReason.SwitchedToInventory, crafting.nextCloseReason);
        Assert.Null(f.Hud.LastRefusal);

        // the item moved to the companion: found there, and the companion's inventory becomes the context
        var taken = pistol.Copy();
        // A different instance id makes the copy findable only in the companion's inventory. With
        // the id of the player's pistol the search could end at the player.
        taken.InstanceId = "companions-pistol";
        member.Inventory!.Add(taken);
        // This link names no owner, so the HUD has to search the team, and it then makes the
        // finder's inventory the current one.
        f.Hud.OpenLink(Clicked(LinkHelper.GetRepairLink(taken)));
        Assert.Same(member, f.Hud.InventoryCharacter);
        Assert.Same(member, crafting.GetCurrentOwner());

        // Both copies are made whole, so the refusal cannot depend on which of them is found.
        pistol.Durability = 1f;
        taken.Durability = 1f;                                       // whole again: nothing to repair
        f.Hud.OpenLink(Clicked(LinkHelper.GetRepairLink(taken)));
        Assert.Equal(HUDController.RepairImpossibleText, f.Hud.LastRefusal);
        // Puts the screen back to closed and to craft mode, so that the two unresolvable links
        // below would show if they changed either.
        f.Hud.IsCraftingOpen = false;
        crafting.SetUIMode((int)CraftingUIMode.Craft);
        f.Hud.OpenLink(Clicked("invr:nobody-has-this"));
        f.Hud.OpenLink(Clicked("invr:"));
        Assert.False(f.Hud.IsCraftingOpen);
        Assert.Equal(CraftingUIMode.Craft, crafting.Mode);
    }

    /// <summary>
    /// Covers the two payload shapes, owner|instance and instance alone, plus the fallback: when
    /// the named owner cannot be used, the item is searched for by its instance id.
    /// </summary>
    [Theory]
    [InlineData("named owner")]
    [InlineData("owner left the team")]
    [InlineData("bad owner number")]
    [InlineData("held by a team member")]
    public void A_repair_payload_finds_the_item_with_its_owner(string form)
    {
        var (f, pistol, member, stranger, _) = Repairable();
        using var _f = f;
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        string payload;
        CharacterControl wantOwner;
        InventoryItem want = pistol;
        switch (form)
        {
            case "named owner":
                want = pistol.Copy();                                   // the same instance id as the player's: the named owner wins
                member.Inventory!.Add(want);
                // The number before the bar is the owner's InstanceID, which is a different thing
                // from the item's InstanceId after it.
                payload = member.InstanceID.ToString(inv) + "|" + want.InstanceId;
                wantOwner = member;
                break;
            case "owner left the team":
                payload = stranger.InstanceID.ToString(inv) + "|" + pistol.InstanceId;   // the stranger is not looked up
                wantOwner = f.Player;
                break;
            case "bad owner number":
                // "x7" does not parse as a number. The owner part is then disregarded and the
                // instance id still leads to the player's pistol.
                payload = "x7|" + pistol.InstanceId;
                wantOwner = f.Player;
                break;
            default:
                want = pistol.Copy();
                // Given an id of its own, so that without a named owner only the companion can
                // match.
                want.InstanceId = "companions-pistol";
                member.Inventory!.Add(want);
                payload = want.InstanceId;
                wantOwner = member;
                break;
        }
        Assert.True(f.Hud.TryResolveRepairItem(payload, out var owner, out var item));
        // In the named owner case player and companion hold items with equal ids, so this check,
        // not the one on the item id, tells which of them was found.
        Assert.Same(wantOwner, owner);
        Assert.Equal(want.InstanceId, item.InstanceId);
        // An empty payload and a lone bar both leave no instance id, so nothing is resolved and
        // the result is false.
        Assert.False(f.Hud.TryResolveRepairItem("", out _, out _));
        Assert.False(f.Hud.TryResolveRepairItem("|", out _, out _));
    }
}
