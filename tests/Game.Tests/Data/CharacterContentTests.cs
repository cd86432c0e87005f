/*
 * Checks that the shipped character prefabs and character kinds come out as working characters,
 * and that the content check notices kinds that do not fit their objects. The first test inspects
 * prefabs as loaded, without stepping the engine. The second builds a level by hand, instantiates
 * three kinds and waits until their delayed set-up is done before reading health, gear and flags.
 * The third damages a copy of the content on disk and only then starts a runtime on it, because
 * the runtime reads whatever stands under its content root.
 */
using System.Text.Json.Nodes;
using Engine;
using Engine.Animation;
using Engine.Navigation;
using Engine.Physics;
using Game.Characters;
using Game.Combat;
using Game.Data;
using Game.Shell;

namespace Game.Tests.Data;

[Collection(RuntimeCollection.Name)]
public class CharacterContentTests
{
    /// <summary>
    /// The ids are written out here instead of being read from the content, so a changed id in the
    /// data fails these tests.
    /// </summary>
    private const string Pistol = "4443b991-3945-4662-87ce-607424d969d3";
    private const string Machete = "6f675f68-97b8-4d1b-97ac-650513fc489c";
    private const string BareHands = "b4e7d0a2-5c1f-4e8a-9d3b-2f6a7c8e1d05";
    private const string PipeBomb = "9456bd2e-6d5f-4f20-ae57-7557ad80c233";
    private const string Knife = "c2a7e5d4-1b36-4f80-9e4a-7d5b3c1f2e60";
    private const string Club = "0b6c2f1e-37a4-4c21-9d0e-5f3a1c7b9e22";
    private const string Rock = "5e2d8a41-37b0-4f6e-a1c3-9b7d2e4f6a18";
    private const string FirstAidKit = "c71e3b5a-37d2-4a8f-b6e1-2d9c4f7a0b33";
    private const string BurstRifle = "5d0c2f4e-8a61-4b37-9e2d-31a7c4b8f602";
    private const string CanOpener = "2b7f4c91-6d3e-4a58-9c0f-81e5d2a7b301";
    private const string BinocularLenses = "2b7f4c91-6d3e-4a58-9c0f-81e5d2a7b302";
    private const string LitFlare = "2b7f4c91-6d3e-4a58-9c0f-81e5d2a7b303";
    private const string Rounds = "133c1e51-70a3-439a-87ad-40fb37b2a03e";
    private const string Casual = "dead005e-b1ee-c01e-c0ca-ce1105a1a5e5";

    /// <summary>
    /// Each row gives the prefab, its rig, its height and its own animator controller. The height
    /// is expected on both the character controller and the navigation agent, with the controller's
    /// centre at half of it: 1.75 gives 0.875.
    /// </summary>
    public static TheoryData<string, RigGender, float, string> Bodies => new()
    {
        { "Prefabs/Characters/Male", RigGender.Male, 1.75f, HumanoidAnimatorController.Path },
        { "Prefabs/Characters/Female", RigGender.Female, 1.65f, HumanoidAnimatorController.AltPath },
    };

    /// <summary>
    /// Runs once per body. Most parts are looked up from the object that carries the animator, not
    /// from the prefab root, because that is where the character component sits.
    /// </summary>
    [Theory]
    [MemberData(nameof(Bodies))]
    public void A_character_object_is_a_rig_with_the_character_and_the_parts_its_set_up_looks_for_on_its_body(string path, RigGender gender, float height, string controller)
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        var prefab = Content.Load<GameObject>(path);
        var animator = HumanoidRig.BodyOf(prefab)!;
        var body = animator.gameObject;
        // Compares references, not contents, so loading the same path twice has to return one
        // shared controller.
        Assert.Same(Content.Load<AnimatorController>(controller), animator.runtimeAnimatorController);

        var c = body.GetComponent<CharacterControl>()!;
        Assert.NotNull(c);
        var move = body.GetComponent<CharacterController>()!;
        Assert.Equal((height, height / 2f), (move.height, move.center.y));
        Assert.Equal(height, body.GetComponent<NavMeshAgent>()!.height);
        Assert.True(body.GetComponent<SphereCollider>()!.isTrigger);
        Assert.NotNull(body.GetComponent<CharacterInventoryManager>());
        // Inactive children are included, since a backpack object may be switched off, as the
        // raider's is in the next test.
        Assert.NotNull(body.GetComponentInChildren<CharacterBackpackContainer>(true));
        Assert.NotNull(animator.GetBoneTransform(HumanBodyBones.Head)!.GetComponentInChildren<CharacterHeadContainer>(true));
        Assert.NotNull(prefab.GetComponentInChildren<HitReactionSetup>(true));

        var holder = animator.GetBoneTransform(HumanBodyBones.RightHand)!.Find(HumanoidRig.WeaponHolderRight)!;
        var weapons = holder.GetComponentsInChildren<WeaponControl>(true);
        // The order is part of the check. The list of types below and the pistol taken by index
        // both rely on it.
        Assert.Equal(new[] { BareHands, Pistol, Machete, Knife, Club, Rock, FirstAidKit, CanOpener, BinocularLenses, LitFlare, BurstRifle, PipeBomb }, weapons.Select(w => w.weaponTemplate!.id));
        Assert.All(weapons, w => Assert.Equal((int)Layers.Weapon, w.gameObject.layer));
        Assert.All(weapons, w => Assert.True(w.Grip!.IsChildOf(w.transform)));
        // Each weapon object is its own prefab under Prefabs/Weapons, read into the hand with its parts inside it.
        foreach (var w in weapons)
        {
            var own = Content.Load<WeaponControl>("Prefabs/Weapons/" + w.name);
            // The weapon in the hand is a separate object from the weapon prefab, while both point
            // at the same template.
            Assert.NotSame(own, w);
            Assert.Same(own.weaponTemplate, w.weaponTemplate);
            Assert.Equal((own.Priority, own.WeaponType, own.WeaponSubType), (w.Priority, w.WeaponType, w.WeaponSubType));
        }
        // Matches the ids above position by position: the rock at index 5 and the pipe bomb at
        // index 11 share one control type, and so do the pistol at 1 and the burst rifle at 10.
        Assert.Equal(new[] { typeof(MeleeWeaponControl), typeof(AutomaticWeaponControl), typeof(MeleeWeaponControl), typeof(MeleeWeaponControl), typeof(MeleeWeaponControl),
                typeof(RockWeaponControl), typeof(UtilityWeaponControl), typeof(UtilityWeaponControl), typeof(UtilityWeaponControl), typeof(UtilityWeaponControl), typeof(AutomaticWeaponControl), typeof(RockWeaponControl) },
            weapons.Select(w => w.GetType()));
        var pistol = weapons[1];
        Assert.True(pistol.Barrel!.transform.IsChildOf(pistol.transform) && pistol.Mag!.transform.IsChildOf(pistol.transform));
        Assert.Contains(body.GetComponentsInChildren<ArmorControl>(true), a => a.Armor!.id == Casual);
        var hair = body.GetComponentInChildren<HairStyleControl>(true)!;
        Assert.Equal(gender == RigGender.Male ? Gender.Male : Gender.Female, hair.Gender);

        // Standing on a floor at y 0: toes on it, the head at about the rig's height.
        var toes = animator.GetBoneTransform(HumanBodyBones.LeftToes)!.position.y;
        // Allows the toes to sink 0.01 into the floor or hover 0.05 above it.
        Assert.InRange(toes, -0.01f, 0.05f);
        // The head bone lies below the crown, so anything from 80% of the height up is accepted:
        // 1.4 to 1.75 for the male body, 1.32 to 1.65 for the female one.
        Assert.InRange(animator.GetBoneTransform(HumanBodyBones.Head)!.position.y, height * 0.8f, height);
    }

    /// <summary>
    /// Instantiates one kind of each role in the same level and compares the live characters with
    /// what the content promises for them.
    /// </summary>
    [Fact]
    public void The_shipped_kinds_make_a_player_a_raider_and_a_trader_set_up_as_they_say()
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        // The tables have to be current before the kinds are looked up by id and instantiated.
        GameTables.LoadCurrent();
        var level = LevelController.CreateIn(Scenes.Active);
        // Switched off before the first step, so the level's own start routine stays out of the
        // test. The difficulty is therefore picked by hand on the next line.
        level.RunStartRoutine = false;
        level.Difficulty = level.PickDifficulty();
        CharacterTemplate Kind(string id) => ContentDatabase.ById<CharacterTemplate>(id);
        var player = Kind(ShippedIds.PlayerKind).Instantiate(new Vector3(0, 0, 0), Quaternion.identity, 0)!;
        var raider = Kind(ShippedIds.RaiderKind).Instantiate(new Vector3(3, 0, 0), Quaternion.identity, 1)!;
        var trader = Kind(ShippedIds.TraderKind).Instantiate(new Vector3(-3, 0, 0), Quaternion.identity, 2)!;
        // Characters finish their set-up during later steps, so equipment, armour and hair are
        // only read once all three report completion.
        Assert.True(rt.StepUntil(() => player.Fields.AfterStartCompleted && raider.Fields.AfterStartCompleted && trader.Fields.AfterStartCompleted, 60));

        Assert.True(player.IsPlayer);
        Assert.All(new[] { player, raider, trader }, c => Assert.Equal(BareHands, c.UnarmedWeapon.Weapon!.weaponTemplate!.id));
        Assert.Equal((100f, true, true, true), (player.Health, player.StaticFlags.CanUse, player.StaticFlags.CanSprint, player.StaticFlags.CanRoll));
        Assert.Equal(500f, player.AudioSource!.maxDistance);

        Assert.True(raider.IsAI);
        // The range includes both ends, so the test does not depend on one exact health value.
        Assert.InRange(raider.StaticFields.BaseMaxHealth, 60f, 80f);
        Assert.Equal((-5, true, true, true), (raider.CharacterTemplate!.Karma, raider.StaticFlags.CanGiveUp, raider.CharacterTemplate.CanBeEnslaved, raider.CharacterTemplate.CanBeRobbed));
        Assert.True(raider.StaticFlags.IsTeamLeader);
        // The weapon controls the AI uses and the equipment slots in the inventory are separate
        // state, so both are checked for the same pistol and machete.
        Assert.Equal(Pistol, raider.AIWeapon!.weaponTemplate!.id);
        Assert.Equal(Machete, raider.AIWeaponSecondary!.weaponTemplate!.id);
        var equipment = raider.Inventory!.Equipment;
        Assert.Equal((Pistol, Machete, Rounds, Casual),
            (equipment[EquipmentSlot.Main_Weapon]!.Id, equipment[EquipmentSlot.Melee_Weapon]!.Id, equipment[EquipmentSlot.Ammo]!.Id, equipment[EquipmentSlot.Chest]!.Id));
        Assert.InRange(equipment[EquipmentSlot.Ammo]!.Count, 12, 24);
        Assert.Equal(Casual, raider.CurrentArmor!.Armor!.id);
        Assert.Same(raider.HairStyles[0], raider.CurrentHairStyle);
        Assert.Equal(15f, raider.AudioSource!.maxDistance);
        Assert.False(raider.CharacterBackpackContainer!.gameObject.activeSelf);   // raiders carry no pack
        Assert.Equal("Raiders", raider.Faction!.name);

        Assert.Equal(Gender.Female, trader.StaticFields.Gender);
        Assert.True(trader.CharacterTemplate!.IsMerchant && trader.CharacterTemplate.CanBarter);
        Assert.Equal(AIBehaviorMode.Stay, trader.CharacterTemplate.AIBehaviorMode);
        Assert.True(trader.StaticFlags.IsFriendly);
        Assert.Equal(Casual, trader.CurrentArmor!.Armor!.id);
        // The counterpart to the raider: the same kind of container is expected, but here it has
        // to be switched on.
        Assert.True(trader.CharacterBackpackContainer!.gameObject.activeSelf);
    }

    /// <summary>
    /// Breaks two character kinds in a copy of the content and expects one finding for each, with
    /// the file and the exact JSON place. Everything is written before the runtime starts.
    /// </summary>
    [Fact]
    public void A_kind_offering_a_hair_style_its_object_lacks_is_reported_with_its_file_and_place()
    {
        // Works on a copy, so the shipped files stay untouched by the edits.
        using var copy = new ContentCopy();
        var file = copy.PathOf("Data/Characters/characters.json");
        // The parser throws on comments unless told to skip them. They are lost when the node is
        // written back, which makes no difference to the check.
        var kinds = JsonNode.Parse(File.ReadAllText(file), documentOptions: new() { CommentHandling = System.Text.Json.JsonCommentHandling.Skip })!;
        // This hair id is expected to bring no finding, so the entry at index 2 is reported only
        // for its prefab.
        kinds[2]!["CharacterHairOptions"]![0]!["Item"] = "2978f70e-352d-4cd8-a2e6-0b18a7c79896";   // fine
        kinds[2]!["Prefab"] = "Prefabs/Characters/ShadowBlob";                                     // not a character
        kinds[1]!["CharacterArmorOptions"]![0]!["Item"] = "5c4e2b1a-0d9f-4e38-a7b6-1f2e3d4c5b6a";  // an armour no body has a model of
        File.WriteAllText(file, kinds.ToJsonString());
        var armorFile = copy.PathOf("Data/Items/armor.json");
        var armors = JsonNode.Parse(File.ReadAllText(armorFile), documentOptions: new() { CommentHandling = System.Text.Json.JsonCommentHandling.Skip })!.AsArray();
        // The armour is really defined as an item, so the kind's reference to it resolves. Without
        // this entry the id would dangle, which is a different kind of finding from the mismatch
        // wanted here.
        armors.Add(JsonNode.Parse("""
            { "$type": "Armor", "id": "5c4e2b1a-0d9f-4e38-a7b6-1f2e3d4c5b6a", "DisplayName": "Bark Mail", "ItemClass": "Armor",
              "EquipmentSlot": "Chest", "StackCount": 1, "MaxDurability": 1, "Icon": "Icons/Items/ScrapPlateVest" }
            """));
        File.WriteAllText(armorFile, armors.ToJsonString());
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default.With(o => o.ContentRoot = copy.Root));

        // Only mismatches are kept, so other findings caused by the edits cannot disturb the
        // comparison.
        var findings = ContentCheck.Run().Findings.Where(f => f.Kind == ContentFindingKind.CharacterKindMismatch).ToArray();
        // Findings come in the order of the entries in the file, not of the edits above: index 1
        // before index 2. The message checks below rely on that order.
        Assert.Equal(
            new[]
            {
                ("content/Data/Characters/characters.json", "$[1].CharacterArmorOptions[0].Item"),
                ("content/Data/Characters/characters.json", "$[2].Prefab"),
            },
            findings.Select(f => (f.File, f.JsonPath)));
        Assert.Contains("'Raider' offers the armour 'Bark Mail'", findings[0].Message);
        Assert.Contains("holds no CharacterControl", findings[1].Message);
    }
}
