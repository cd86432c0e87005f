/*
 * Checks how a character's look is built and changed: armour models and their options, helmets,
 * hair, burned material, skins and the floating pose, along with what armour does to damage and
 * durability. Most look tests start from Dressed, which loads the game tables, spawns a body with
 * the parts from Looks and wires up the head accessories. Wear only puts an item into the
 * equipment; a test then sets CurrentArmor and calls UpdateCurrentArmor to make the model follow.
 * Hair has its own update, which must come after the armour's.
 */
using Engine;
using Engine.Physics;
using Game.Characters;
using Game.Data;
using Game.Shell;
using static Game.Tests.Characters.CharacterFixture;

namespace Game.Tests.Characters;

/// <summary>
/// Tests of one xUnit collection do not run in parallel with each other, which matters here because
/// the content tables are static.
/// </summary>
[Collection(RuntimeCollection.Name)]
public class AppearanceTests
{
    /// <summary>
    /// Penetration comes off the resistance before the cap: 120 - 10 = 110, capped at 90, lets 10
    /// of 100 through. In the last row (30 - 10) x 0.5 = 10; taking the percentage first would give
    /// 30 x 0.5 - 10 = 5.
    /// </summary>
    public static TheoryData<float, float, float, float, float, float> Penetration => new()
    {
        // resistance, threshold, base damage, penetration, piercing → damage through
        { 120f, 0f, 100f, 10f, 0f, 10f },      // resistance caps at 90 %
        { 50f, 0f, 100f, 60f, 0f, 100f },      // penetration past the resistance lets everything through
        { 0f, 5f, 20f, 0f, 1f, 20f },          // full piercing ignores the threshold
        { 0f, 5f, 20f, 0f, 0.4f, 17f },        // piercing 0.4 leaves 3 of the threshold
        { 0f, 5f, 4f, 0f, 0f, 0f },            // a hit under the threshold does nothing
        { 50f, 10f, 30f, 0f, 0f, 10f },        // threshold first, then the percentage
    };

    [Theory]
    [MemberData(nameof(Penetration))]
    public void Armour_takes_its_threshold_off_first_then_its_resistance_at_most_ninety_percent(
        float resistance, float threshold, float damage, float penetration, float piercing, float expected)
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        var armor = new GameObject("Vest").AddComponent<ArmorControl>();
        armor.Armor = new Armor();
        // The only entry is for Physical, so the Fire call below finds none and passes the damage
        // on whole.
        armor.Armor.Resistances.Entries.Add(new ArmorResistance { Type = DamageType.Physical, DamageResitance = resistance, DamageThreshold = threshold });

        Assert.Equal(expected, armor.CalculatePenetrationDamage(DamageType.Physical, damage, penetration, piercing), 4);
        Assert.Equal(damage, armor.CalculatePenetrationDamage(DamageType.Fire, damage, penetration, piercing), 4);   // no entry: no protection
    }

    [Theory]
    [InlineData(true, false, 1e6f, 0f)]      // worn to nothing, never below
    [InlineData(true, false, 1000f, 0.9f)]   // 1 - 1000 x 0.0001
    [InlineData(false, false, 1e6f, 1f)]     // an owner that cannot break items
    [InlineData(true, true, 1e6f, 1f)]       // an invulnerable owner
    public void Hits_wear_the_worn_armour_never_below_zero_and_never_for_an_unbreakable_owner(bool canBreak, bool god, float damage, float expected)
    {
        using var f = new CharacterFixture();
        // The tables must be loaded before the vest is looked up by its id.
        GameTables.LoadCurrent();
        var vest = ContentDatabase.ById<Armor>(CharacterControl.CasualArmorId);
        // Pins the shipped wear rate that the rows are worked out from: 1000 x 0.0001 takes 0.1
        // off, and 1e6 x 0.0001 would take 100 off a full durability of 1, so it stops at 0.
        Assert.Equal(0.0001f, vest.DurabilityPerDamage);
        ArmorControl? model = null;
        var c = f.Spawn(Npc(), parts: body => model = AddArmor(body, vest, Gender.Any));
        f.Step(2);
        var item = vest.ToNPCInventory(false, 1);
        item.Durability = 1f;
        c.Inventory!.Add(item);
        // The wear is asked of the model but lands on the inventory item, so the item has to be
        // equipped for the two to be linked.
        c.Inventory.Equipment.EquipItem(item, false);
        c.StaticFlags.CanBreakItems = canBreak;
        c.Flags.IsGod = god;

        model!.ConsumeDurability(damage);

        Assert.Equal(expected, item.Durability, 4);
    }

    // The shipped bare body and casual clothes (the inventory holds only known definitions).
    private static Armor Naked => ContentDatabase.ById<Armor>(CharacterControl.NakedArmorId);
    /// <summary>
    /// Looked up at each read, so GameTables.LoadCurrent must have run first; Dressed calls it
    /// before the spawn that runs Looks.
    /// </summary>
    private static Armor Vest => ContentDatabase.ById<Armor>(CharacterControl.CasualArmorId);

    /// <summary>An armour model under the body with one model object per option (the second hiding the hair).</summary>
    private static ArmorControl AddArmor(GameObject body, Armor armor, Gender gender, int options = 1)
    {
        var go = new GameObject(armor.DisplayName + " " + gender);
        go.transform.SetParent(body.transform, false);
        var a = go.AddComponent<ArmorControl>();
        a.Armor = armor;
        a.Gender = gender;
        // Only index 1 hides the hair, so a model built with the default single option never does.
        for (int i = 0; i < options; i++)
        {
            var model = new GameObject($"{armor.DisplayName} {gender} {i}");
            model.transform.SetParent(go.transform, false);
            model.AddComponent<MeshRenderer>().gameObject.tag = "Body";
            a.ModelOptions.Add(new ArmorModelOptions { weight = 1f, GameObject = model, HideHair = i == 1, UVSet = (uint)i });
        }
        return a;
    }

    /// <summary>A body with naked and vest models for men, a vest model for women, a helmet for the vest and a hair style.</summary>
    private static void Looks(GameObject body)
    {
        AddArmor(body, Naked, Gender.Male);
        AddArmor(body, Vest, Gender.Male, options: 2);
        AddArmor(body, Vest, Gender.Female);
        var head = new GameObject("Head accessories");
        head.transform.SetParent(body.transform, false);
        var helmet = new GameObject("Helmet");
        helmet.transform.SetParent(head.transform, false);
        // The helmet starts inactive, which is why the lookups for it pass true to include
        // inactive objects. Its list holds only the vest, so it belongs to that armour and not to
        // the naked body.
        helmet.SetActive(false);
        var attachment = helmet.AddComponent<ArmorAttachment>();
        attachment.Any = true;
        attachment.ArmorList.Add(Vest);
        attachment.HideHair = true;
        helmet.AddComponent<MeshRenderer>();
        var hair = new GameObject("Hair");
        hair.transform.SetParent(body.transform, false);
        // The style carries the casual hair id, so the character can match this object to its own
        // hair style.
        hair.AddComponent<TemplateBehavior>().Template = new HairStyle { id = CharacterControl.CasualHairStyleId, Name = "Casual" };
        hair.AddComponent<HairStyleControl>().Gender = Gender.Male;
        hair.AddComponent<MeshRenderer>();
    }

    /// <summary>
    /// Returns the fixture undisposed, so the caller must dispose of it. The optional template lets
    /// a test change the kind of character.
    /// </summary>
    private static (CharacterFixture, CharacterControl) Dressed(CharacterTemplate? template = null)
    {
        var f = new CharacterFixture();
        GameTables.LoadCurrent();
        var c = f.Spawn(template ?? Npc(), parts: Looks);
        f.Step(2);
        // The head accessories are wired by hand to the parent of the helmet, because this body is
        // put together from bare parts.
        c.HeadAccersories = c.GetComponentInChildren<ArmorAttachment>(true)!.transform.parent!.gameObject;
        return (f, c);
    }

    /// <summary>
    /// Equips the item without touching the visible model; the caller sets CurrentArmor and runs
    /// the update.
    /// </summary>
    private static void Wear(CharacterControl c, Armor armor, int variant)
    {
        var item = armor.ToNPCInventory(false, 1);
        c.Inventory!.Add(item);
        c.Inventory.Equipment.EquipItem(item, false);
        item.Variant = variant;    // after the inventory drew one for it
    }

    [Fact]
    public void A_wanted_index_outside_the_models_shows_the_naked_default()
    {
        var (f, c) = Dressed();
        using var _ = f;
        // An index of -1 matches no model. LastArmor is given a different value so that the update
        // sees a change, and afterwards it holds the index of the default that was shown.
        c.Fields.Armor = -1;
        c.Fields.LastArmor = 0;
        c.UpdateCurrentArmor();
        Assert.Same(Naked, c.CurrentArmor!.Armor);
        Assert.Equal(c.GetDefaultArmor().Index, c.Fields.LastArmor);
    }

    [Theory]
    [InlineData(2, 1)]     // only two options: the last
    [InlineData(0, 0)]
    [InlineData(-1, 0)]    // a negative variant gives the first
    public void The_worn_items_variant_picks_the_look_clamped_to_the_options(int variant, int shown)
    {
        var (f, c) = Dressed();
        using var _ = f;
        Wear(c, Vest, variant);
        c.CurrentArmor = c.GetChestArmor(Vest.id).Armor;
        c.UpdateCurrentArmor();

        // With two options, 1 - shown is the other one. Checking both proves that the earlier
        // option is switched off, not just that the wanted one is on.
        var options = c.CurrentArmor!.ModelOptions;
        Assert.Equal(shown, c.Fields.ArmorVariant);
        Assert.True(options[shown].GameObject!.activeSelf);
        Assert.False(options[1 - shown].GameObject!.activeSelf);
    }

    /// <summary>
    /// The CurrentArmor setter does more than store a value: when the chosen armour gender no
    /// longer fits the character, it keeps the shown model and moves only the wanted index. The
    /// swap itself happens in UpdateCurrentArmor.
    /// </summary>
    [Fact]
    public void After_a_change_to_a_woman_the_first_set_keeps_the_model_and_points_at_the_womans_model_of_that_armour()
    {
        var (f, c) = Dressed();
        using var _ = f;
        var maleVest = c.GetChestArmor(Vest.id).Armor!;
        c.CurrentArmor = maleVest;
        c.UpdateCurrentArmor();
        Assert.Same(maleVest, c.CurrentArmor);

        c.SetGender(Gender.Female);
        c.CharacterCustomization.currentArmorGender = Gender.Male;    // as chosen before the change
        // Even null does not clear the armour here; the getter still returns the man's vest, while
        // Fields.Armor now points at the woman's.
        c.CurrentArmor = null;
        Assert.Same(maleVest, c.CurrentArmor);                        // only re-targeted
        var (femaleVest, index) = c.GetChestArmor(Vest.id);
        Assert.Equal(Gender.Female, femaleVest!.Gender);
        Assert.Equal(index, c.Fields.Armor);

        c.UpdateCurrentArmor();
        Assert.Same(femaleVest, c.CurrentArmor);
    }

    /// <summary>
    /// In the second row the helmet object is still active and drawn normally, and only its effect
    /// on the hair is dropped.
    /// </summary>
    public static TheoryData<string, bool, bool, bool> Helmets => new()
    {
        // case, the kind never wears a helmet, helmet hidden by ShowHelmet(false) → hair renders
        { "helmet on", false, false, false },
        { "a kind without helmets", true, false, true },
        { "helmet hidden, hair forced on", false, true, true },
    };

    [Theory]
    [MemberData(nameof(Helmets))]
    public void A_helmet_hides_the_hair_unless_the_kind_wears_none_or_the_hair_is_forced_on(string _, bool noHelmet, bool hideHelmet, bool hairShown)
    {
        var (f, c) = Dressed(new CharacterTemplate { NoHelmet = noHelmet });
        using var __ = f;
        // Variant 0 does not hide hair by itself, so the helmet alone decides the result.
        Wear(c, Vest, 0);
        c.CurrentArmor = c.GetChestArmor(Vest.id).Armor;
        c.UpdateCurrentArmor();
        if (hideHelmet) c.ShowHelmet(false);
        // Runs last because it turns the hair renderer on or off from what the armour update and
        // ShowHelmet have left behind.
        c.UpdateCurrentHairStyle();

        Assert.True(c.GetComponentInChildren<ArmorAttachment>(true)!.gameObject.activeSelf);
        var hair = c.CurrentHairStyle!.FindRenderer()!;
        Assert.Equal(hairShown, hair.enabled);
        var helmet = (MeshRenderer)c.GetComponentInChildren<ArmorAttachment>(true)!.Renderer!;
        // A hidden helmet is not switched off: its object stays active and it still casts a
        // shadow.
        Assert.Equal(hideHelmet ? ShadowMode.ShadowsOnly : ShadowMode.On, helmet.shadowMode);
    }

    [Fact]
    public void The_naked_body_shows_no_helmet()
    {
        var (f, c) = Dressed();
        using var _ = f;
        c.CurrentArmor = c.GetDefaultArmor().Armor;
        // A value that matches no model index, so the update cannot take the naked body for
        // already shown and skip the work on the helmet.
        c.Fields.LastArmor = -2;
        c.UpdateCurrentArmor();
        Assert.False(c.GetComponentInChildren<ArmorAttachment>(true)!.gameObject.activeSelf);
        Assert.False(c.Flags.HairOff);
    }

    /// <summary>
    /// The burned colour goes onto a copy of the material. Writing it into the shared one would
    /// darken every other renderer that uses it.
    /// </summary>
    [Fact]
    public void A_character_that_died_burned_darkens_its_own_material_and_not_the_shared_one()
    {
        var (f, c) = Dressed();
        using var _ = f;
        var shared = new Material { name = "Shared vest" };
        var other = new GameObject("Other").AddComponent<MeshRenderer>();
        other.sharedMaterial = shared;
        // Each option of the vest gets the shared material, so whichever one is shown starts from
        // it.
        foreach (var option in c.GetChestArmor(Vest.id).Armor!.ModelOptions) option.GameObject!.GetComponent<MeshRenderer>()!.sharedMaterial = shared;
        Wear(c, Vest, 0);
        // The flag is set before the update, since that is the step that darkens the shown model.
        c.Flags.IsBurned = true;
        c.CurrentArmor = c.GetChestArmor(Vest.id).Armor;
        c.UpdateCurrentArmor();

        var body = (MeshRenderer)c.selfRenderer!;
        Assert.Equal(CharacterControl.BurnedColor, body.sharedMaterial!.GetColor("_Color"));
        Assert.NotSame(shared, body.sharedMaterial);
        Assert.NotEqual(CharacterControl.BurnedColor, shared.GetColor("_Color"));
    }

    [Fact]
    public void Skins_show_one_at_a_time_and_an_unknown_id_hides_them_all()
    {
        using var f = new CharacterFixture();
        var ids = new[] { "00000000-0000-4000-8000-00000000b001", "00000000-0000-4000-8000-00000000b002" };
        var c = f.Spawn(Npc(), parts: body =>
        {
            foreach (var id in ids)
            {
                var skin = new GameObject("Skin " + id);
                skin.transform.SetParent(body.transform, false);
                skin.AddComponent<TemplateBehavior>().Template = new SkinTemplate { id = id };
                skin.AddComponent<MeshRenderer>();
            }
        });
        f.Step(2);
        // Reads the active state afresh at each call, in the order of c.Skins.
        bool[] Shown() => c.Skins.Select(s => s.activeSelf).ToArray();

        c.SetSkinById(ids[1]);
        Assert.Equal(new[] { false, true }, Shown());
        Assert.Equal((1, 1), (c.Fields.SkinIndex, c.GetCurrentSkinIndex()));
        c.SetSkin(0);
        Assert.Equal(new[] { true, false }, Shown());
        // An unknown id hides the skins and the current index reads 0, the same as when the first
        // skin is shown. The index alone therefore does not tell whether a skin is visible.
        c.SetSkinById("00000000-0000-4000-8000-00000000beef");
        Assert.Equal(new[] { false, false }, Shown());
        Assert.Equal(0, c.GetCurrentSkinIndex());
        // An index past the two skins is treated like an unknown id: nothing is shown and
        // SkinIndex is stored as 0, not 5.
        c.SetSkin(5);
        Assert.Equal(new[] { false, false }, Shown());
        Assert.Equal(0, c.Fields.SkinIndex);
    }

    [Fact]
    public void A_floating_character_waits_high_above_turned_half_round_without_its_controller()
    {
        using var f = new CharacterFixture();
        // The controller is added to the body so that there is one for SetFloating to switch off.
        var c = f.Spawn(Npc(), parts: body => body.AddComponent<CharacterController>());
        f.Step(2);
        c.SetFloating();
        Assert.Equal(CharacterControl.FloatingPosition, c.transform.position);
        Assert.Equal(180f, c.transform.eulerAngles.y, 2);
        Assert.False(c.GetComponent<CharacterController>()!.enabled);
        Assert.True(c.Flags.IsFloating);
    }
}
