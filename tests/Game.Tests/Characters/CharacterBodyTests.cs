/*
 * Checks what a spawned character's body is made of: hit boxes and their parts, ragdoll switching,
 * collision pairs, audio sources, hand centres, the shadow blob and the flinch rig. Each test
 * builds a fresh CharacterFixture, spawns characters from a template, and steps frames before
 * reading the results. Extra parts are added in the callback given to Spawn, ahead of the steps in
 * which the character sets itself up. Tests that need the after-start routine wait for it through
 * StepUntilStarted, while the others step a couple of frames or none.
 */
using Engine;
using Engine.Animation;
using Engine.Audio;
using Engine.Physics;
using Game.Characters;
using Game.Combat;
using Game.Data;
using Game.Presentation;
using Game.Shell;
using static Game.Tests.Characters.CharacterFixture;

namespace Game.Tests.Characters;

/// <summary>
/// xUnit does not run the tests of one collection in parallel, which matters here because they
/// share static state such as LevelController.Config.
/// </summary>
[Collection(RuntimeCollection.Name)]
public class CharacterBodyTests
{
    /// <summary>
    /// The exclamation marks only quiet the compiler: a body without an Animator throws here, and
    /// an unmapped bone would come back as null.
    /// </summary>
    private static Transform Bone(GameObject body, HumanBodyBones bone) => body.GetComponent<Animator>()!.GetBoneTransform(bone)!;

    // A body part the rig has no hit box on, given one on the given layer.
    private static Rigidbody ExtraBody(GameObject body, HumanBodyBones bone, Layers layer)
    {
        // The name is built from the bone, so it is unique within a body as long as each bone gets
        // one extra part; the hit box test uses it as a dictionary key.
        var go = new GameObject("Extra " + bone) { layer = (int)layer };
        go.transform.SetParent(Bone(body, bone), false);
        var rb = go.AddComponent<Rigidbody>();
        // Kinematic, so that gravity does not pull the part away from its bone.
        rb.isKinematic = true;
        go.AddComponent<SphereCollider>().radius = 0.03f;
        return rb;
    }

    /// <summary>
    /// Waits for the slowest of the given characters and fails the test if the limit runs out
    /// first. Sound sources, the unit frame and the shadow blob are read only after this wait.
    /// </summary>
    private static void StepUntilStarted(CharacterFixture f, params CharacterControl[] characters)
        => Assert.True(f.Rt.StepUntil(() => characters.All(c => c.Fields.AfterStartCompleted), 60, Frame), "the after-start routine did not finish");

    [Fact]
    public void Every_body_on_the_default_or_mech_layer_is_a_hit_box_of_its_mapped_part_and_others_are_not()
    {
        using var f = new CharacterFixture();
        // Filled in by the callback during Spawn, so these may be read only after Spawn has
        // returned.
        Rigidbody mech = null!, onWeapon = null!, secondChest = null!;
        var c = f.Spawn(Npc(), parts: body =>
        {
            mech = ExtraBody(body, HumanBodyBones.LeftHand, Layers.Mech);           // hands are not mapped
            onWeapon = ExtraBody(body, HumanBodyBones.RightHand, Layers.Weapon);
            secondChest = ExtraBody(body, HumanBodyBones.Chest, Layers.Default);    // a second body on one part
        });
        f.Step(2);

        // ToDictionary throws on a repeated key, so this also demands that no two hit boxes sit on
        // bodies of the same name.
        var parts = c.GetHitBoxes().ToDictionary(b => b.Rigidbody!.name, b => b.HitPart);
        Assert.Equal(HitPart.Head, parts["Head"]);
        Assert.Equal(HitPart.Torso, parts["Chest"]);
        Assert.Equal(HitPart.Groin, parts["Hips"]);
        Assert.Equal(HitPart.Arms, parts["LeftLowerArm"]);
        Assert.Equal(HitPart.Legs, parts["RightUpperLeg"]);
        // A body on an accepted layer still becomes a hit box when its bone has no mapped part; it
        // is filed under None rather than dropped.
        Assert.Equal(HitPart.None, parts[mech.name]);
        Assert.Equal(HitPart.None, parts[secondChest.name]);                     // its own transform is not the chest bone
        Assert.DoesNotContain(onWeapon.name, parts.Keys);
        Assert.Equal(13, c.CharacterHitBoxes.Count);                            // the rig's 11 and the two added

        Assert.All(c.GetHitBoxes(), b =>
        {
            Assert.Same(c, b.Character);
            Assert.Same(b.GetComponent<Collider>(), b.Collider);
            // The hash holds instance ids, not the bodies themselves, so the lookup goes by
            // InstanceId.
            Assert.Contains(b.Rigidbody!.InstanceId, c.RagdollRigidbodiesHash);
        });
        // Sequence equality checks the order too: left arm before right, and upper before lower.
        Assert.Equal(new[] { "LeftUpperArm", "LeftLowerArm", "RightUpperArm", "RightLowerArm" }, c.CharacterHitBoxesMap[HitPart.Arms].Select(b => b.name));
        // False sorts before true, so the mech body is put first whatever order the None list has;
        // only its contents are being checked.
        Assert.Equal(new[] { mech.name, secondChest.name }, c.CharacterHitBoxesMap[HitPart.None].Select(b => b.name).OrderBy(n => n != mech.name));
        // The two lists run in parallel: the body at an index belongs to the hit box at the same
        // index.
        Assert.Equal(c.CharacterHitBoxes.Select(b => b.Rigidbody), c.CharacterRigidbodies);
    }

    [Fact]
    public void The_ragdoll_switch_moves_a_mech_body_to_default_when_animated_and_to_hulk_as_a_ragdoll()
    {
        using var f = new CharacterFixture();
        Rigidbody mech = null!;
        var c = f.Spawn(Npc(), parts: body => mech = ExtraBody(body, HumanBodyBones.LeftHand, Layers.Mech));
        f.Step(2);                                            // start makes the body animated

        var chest = Bone(c.gameObject, HumanBodyBones.Chest).GetComponent<Rigidbody>()!;
        // The mech part was created on the Mech layer and the chest was not, yet both must end up
        // in the same state after each switch.
        foreach (var rb in new[] { mech, chest })
        {
            Assert.Equal((int)Layers.Default, rb.gameObject.layer);
            Assert.True(rb.isKinematic);
            Assert.Equal(RigidbodyConstraints.FreezePositionY, rb.constraints);
            Assert.Equal(RigidbodyInterpolation.None, rb.interpolation);
        }
        Assert.False(c.Flags.IsHulk);

        // The flag is set by hand, without any damage, because the switch reads it: a limp body is
        // interpolated only while it is dead and not destroyed.
        c.Flags.IsDead = true;
        c.RagdollSetKinematic(false);
        foreach (var rb in new[] { mech, chest })
        {
            Assert.Equal((int)Layers.Hulk, rb.gameObject.layer);
            Assert.False(rb.isKinematic);
            Assert.Equal(RigidbodyConstraints.None, rb.constraints);
            Assert.Equal(RigidbodyInterpolation.Interpolate, rb.interpolation);   // dead and not yet destroyed
        }
        Assert.True(c.Flags.IsHulk);
        var ragdoll = c.GetComponent<Ragdoll>()!;
        f.Step(10);                                           // the rig's joints hold the falling body together
        // Measures how far the chest has drifted from its joint after ten frames of falling; 5 cm
        // is the allowed stretch.
        Assert.True(ragdoll.JointGap(ragdoll.IndexOf(chest)) < 0.05f);

        // Set before the switch back, matching a body whose death has run its course; the layer,
        // interpolation and hulk flag must all return to their animated values.
        c.Flags.IsDestroyed = true;
        c.RagdollSetKinematic(true);
        Assert.Equal((int)Layers.Default, mech.gameObject.layer);
        Assert.Equal(RigidbodyInterpolation.None, chest.interpolation);
        Assert.False(c.Flags.IsHulk);
    }

    [Fact]
    public void The_map_keeps_the_first_part_of_a_transform_and_knows_nothing_of_other_bones()
    {
        using var f = new CharacterFixture();
        var a = f.Spawn(Npc());
        var b = f.Spawn(Npc());
        var head = Bone(a.gameObject, HumanBodyBones.Head);

        // The spawned character has already mapped its head to Head, and no frame was stepped
        // here, so the map is complete when Spawn returns. The second mapping must lose to the
        // first.
        a.HitBoxTransforms.MapPart(head, HitPart.Legs);
        // A null transform is accepted without an exception, and looking up null below gives None.
        a.HitBoxTransforms.MapPart(null, HitPart.Legs);
        Assert.Equal(HitPart.Head, a.HitBoxTransforms.GetHitBoxPart(head));
        // The map is keyed by the transform itself, not by the kind of bone, so another
        // character's head is unknown to this one.
        Assert.Equal(HitPart.None, a.HitBoxTransforms.GetHitBoxPart(Bone(b.gameObject, HumanBodyBones.Head)));
        Assert.Equal(HitPart.None, a.HitBoxTransforms.GetHitBoxPart(Bone(a.gameObject, HumanBodyBones.Neck)));
        Assert.Equal(HitPart.None, a.HitBoxTransforms.GetHitBoxPart(null));

        var generic = new GenericTransformMappings { Spine = Bone(a.gameObject, HumanBodyBones.Spine), Head = head };
        var solid = new HitBoxTransforms();
        // The head is deliberately given the wrong part, so that the result tells whether a later
        // call kept the entry or replaced it.
        solid.MapPart(head, HitPart.Arms);
        solid.MapSolid(generic);                              // adds the spine, keeps what is there
        Assert.Equal((HitPart.Arms, HitPart.Torso), (solid.GetHitBoxPart(head), solid.GetHitBoxPart(generic.Spine)));
        // Since the first mapping of a transform wins, the head can turn from Arms to Head only if
        // the old entries are cleared first.
        solid.MapGeneric(generic);                            // starts afresh
        Assert.Equal(HitPart.Head, solid.GetHitBoxPart(head));
    }

    // Who calls, whose collider it is, and whether that collider is a trigger.
    public static TheoryData<string, string, string, bool, string> Pairs => new()
    {
        // caller, owner of the given collider, given collider, trigger?, caller's colliders paired with it
        { "npc", "other", "body", false, "solid, trigger" },
        { "npc", "other", "sphere", true, "solid, trigger" },
        { "npc", "player", "body", false, "solid" },             // the caller's triggers keep watching the player
        { "npc", "player", "sphere", true, "" },                 // the player's own trigger is never paired
        { "player", "other", "body", false, "solid" },           // nor are the player's triggers as its own
        { "player", "other", "sphere", true, "" },
    };

    /// <summary>
    /// Each row makes one call to IgnoreCollision and reads back which of the caller's colliders
    /// are now ignored against the given one. For example, the npc given the player's chest ends
    /// with "solid": its head is paired with that chest, while its own trigger sphere is not.
    /// </summary>
    [Theory]
    [MemberData(nameof(Pairs))]
    public void Collision_pairs_never_touch_a_trigger_when_the_player_is_on_either_side(string caller, string owner, string given, bool trigger, string paired)
    {
        using var f = new CharacterFixture();
        // All three characters get the same trigger sphere, so the rows differ only in who calls
        // and who owns the collider.
        static void Parts(GameObject body)
        {
            var sphere = body.AddComponent<SphereCollider>();
            sphere.isTrigger = true;
            sphere.radius = 1.5f;
        }
        var player = f.Spawn(Player, team: 0, parts: Parts, name: "player");
        var npc = f.Spawn(Npc(), parts: Parts, name: "npc");
        var other = f.Spawn(Npc(), parts: Parts, name: "other");
        f.Step(2);
        var who = new Dictionary<string, CharacterControl> { ["player"] = player, ["npc"] = npc, ["other"] = other };
        var self = who[caller];
        var from = who[owner];
        var collider = given == "sphere" ? from.SphereCollider! : Bone(from.gameObject, HumanBodyBones.Chest).GetComponent<Collider>()!;
        // Guards the table itself: the trigger column must agree with the collider the row picked.
        Assert.Equal(trigger, collider.isTrigger);

        self.IgnoreCollision(collider, from, true);

        var solid = Bone(self.gameObject, HumanBodyBones.Head).GetComponent<Collider>()!;
        var found = new List<string>();
        if (Physics.GetIgnoreCollision(collider, solid)) found.Add("solid");
        if (Physics.GetIgnoreCollision(collider, self.SphereCollider!)) found.Add("trigger");
        // The names are added in a fixed order, solid before trigger, so the joined text can be
        // compared with the table; no pairs gives an empty string.
        Assert.Equal(paired, string.Join(", ", found));
        // The head stood for the solid colliders above; this widens the check to the rest. Where
        // pairs are expected, every solid collider must be ignored, and where none are, at least
        // one must not be.
        Assert.Equal(paired.Length > 0, self.Colliders.Where(x => !x.isTrigger).All(x => Physics.GetIgnoreCollision(collider, x)));

        // The same call with false must take the pairs back.
        self.IgnoreCollision(collider, from, false);
        Assert.False(Physics.GetIgnoreCollision(collider, solid));
    }

    [Fact]
    public void Hit_boxes_ignore_a_carrier_except_the_one_named_and_weapons_and_the_interaction_sphere_ignore_their_own_body()
    {
        using var f = new CharacterFixture();
        WeaponControl weapon = null!;
        var c = f.Spawn(Npc(), parts: body =>
        {
            weapon = AddWeapon(body, Weapon("Machete", EquipmentSlot.Melee_Weapon, 7));
            weapon.gameObject.layer = (int)Layers.Weapon;
            weapon.gameObject.AddComponent<BoxCollider>();
            body.AddComponent<SphereCollider>().isTrigger = true;
            // A solid box that is neither weapon nor interaction sphere, there to show that the
            // own-body pass is limited to those two.
            var belt = new GameObject("Belt");
            belt.transform.SetParent(Bone(body, HumanBodyBones.Hips), false);
            belt.AddComponent<BoxCollider>().size = new Vector3(0.3f, 0.05f, 0.2f);
        });
        StepUntilStarted(f, c);
        var blade = weapon.GetComponent<Collider>()!;
        var head = c.HeadCollider!;
        // The blade is left out of its own list, since a collider has no pair with itself.
        Assert.All(c.Colliders.Where(x => x != blade), x => Assert.True(Physics.GetIgnoreCollision(blade, x)));   // the own-collider pass
        Assert.All(c.Colliders.Where(x => x != c.SphereCollider), x => Assert.True(Physics.GetIgnoreCollision(c.SphereCollider!, x)));   // the sphere never finds its own body
        var beltBox = c.transform.GetComponentsInChildren<BoxCollider>().Single(b => b.name == "Belt");
        Assert.False(Physics.GetIgnoreCollision(beltBox, head));                // any other own pair is left alone

        var shot = new GameObject("Bullet").AddComponent<SphereCollider>();
        // The head is named as the exception, so a shot from this carrier could still strike it
        // while passing through the other hit boxes.
        c.IgnoreHitBoxes(shot, true, head);
        Assert.False(Physics.GetIgnoreCollision(shot, head));
        Assert.All(c.GetHitBoxes().Where(b => b.Collider != head), b => Assert.True(Physics.GetIgnoreCollision(shot, b.Collider!)));
        // With false and no exception, the pairs made above are undone and the shot can touch each
        // hit box again.
        c.IgnoreHitBoxes(shot, false, null);
        Assert.All(c.GetHitBoxes(), b => Assert.False(Physics.GetIgnoreCollision(shot, b.Collider!)));
    }

    public static TheoryData<bool, float, bool, bool> Sources => new()
    {
        // the player, main source reach, low-pass filter on the character, crafting source
        { true, 500f, false, true },
        { false, 15f, true, false },
    };

    /// <summary>
    /// One body serves both rows: the flag picks the template and the team, and the other columns
    /// hold the expected results.
    /// </summary>
    [Theory]
    [MemberData(nameof(Sources))]
    public void The_player_is_heard_far_and_unfiltered_and_everyone_else_close_through_a_22_khz_filter(bool isPlayer, float reach, bool filtered, bool crafting)
    {
        using var f = new CharacterFixture();
        // Made before the character is spawned; its mixer group is the one the character's sources
        // are compared with.
        var fx = new GameObject("FX").AddComponent<ParticleFXSystem>();
        var c = f.Spawn(isPlayer ? Player : Npc(), team: isPlayer ? 0 : 1);
        StepUntilStarted(f, c);

        var main = c.AudioSource!;
        Assert.Same(c.gameObject, main.gameObject);
        Assert.Same(fx.FXMixerGroup, main.outputAudioMixerGroup);
        Assert.Equal(reach, main.maxDistance);
        Assert.Equal(filtered, c.AudioSourceLowPassFilter != null);
        // For the player both sides are null, which Assert.Same accepts, so the line holds for
        // both rows.
        Assert.Same(c.AudioSourceLowPassFilter, c.FootStepLowpassFilter);       // the character's own object's filter
        if (filtered) Assert.Equal(22000f, c.AudioSourceLowPassFilter!.cutoffFrequency);

        // The footstep and body sources come from the tuning record's templates, under the character.
        Assert.True(c.FootStepSource!.transform.IsChildOf(c.transform));
        // Being children of the character, these sources move with it, so steps and body sounds
        // come from where it stands.
        Assert.True(c.BodyAudioSource!.transform.IsChildOf(c.transform));
        Assert.Same(Content.Load<AudioClip>("Audio/Clips/BodyFall"), c.BodyAudioSource.clip);
        Assert.Equal(crafting, c.CraftingSource != null);
        if (crafting)
        {
            var s = c.CraftingSource!;
            Assert.Equal((1f, true, 15f, 200), (s.spatialBlend, s.loop, s.maxDistance, s.priority));
            Assert.Same(fx.FXMixerGroup, s.outputAudioMixerGroup);
        }
    }

    [Fact]
    public void An_item_sound_plays_once_on_the_main_source_and_the_unit_frame_is_made_once()
    {
        using var f = new CharacterFixture();
        var frameTemplate = new GameObject("FrameTemplate");
        frameTemplate.AddComponent<Game.Hud.UnitFrame3DBehavior>();
        // Inactive, so that the template itself does not act as a frame in the scene; it is put in
        // the settings before the spawn, since the character's frame is built from it.
        frameTemplate.SetActive(false);
        LevelController.Config.GameSettings.UnitFrameTemplate = frameTemplate;
        var c = f.Spawn(Npc("Trader"));
        StepUntilStarted(f, c);

        var frame = c.GetUnitFrame()!;
        Assert.Same(c, frame.Target);
        Assert.Equal("Trader", frame.Text);
        // The frame is a root object, not a child of the character, and knows its owner only
        // through Target.
        Assert.Null(frame.transform.parent);
        var made = c.UnitFrame;
        // A second call must keep the existing frame, or the character would end up with two.
        c.InitUnitFrame();
        Assert.Same(made, c.UnitFrame);

        var bandage = new Item { DisplayName = "Bandage", InventoryUseFX = Content.Load<AudioEvent>("Audio/Items/BandageKitUse") };
        // The source has to be silent first, otherwise the check after the call would prove
        // nothing.
        Assert.False(c.AudioSource!.isPlaying);
        c.PlayInventoryUseFX(bandage);
        Assert.True(c.AudioSource.isPlaying);
        // Nothing is asserted afterwards: the test passes here if the missing sound causes no
        // exception.
        c.PlayInventoryUseFX(new Item { DisplayName = "Silent" });             // no sound: nothing to play
    }

    [Fact]
    public void A_bone_centre_averages_the_bone_with_its_children_off_the_weapon_layer_and_a_grip_shifts_it_by_the_lean()
    {
        using var f = new CharacterFixture();
        WeaponControl weapon = null!;
        var c = f.Spawn(Npc(), parts: body =>
        {
            weapon = AddWeapon(body, Weapon("Pistol", EquipmentSlot.Secondary_Weapon, 8));
            weapon.gameObject.layer = (int)Layers.Weapon;
            // The sneak offset lies along z and the grip offset along y, so the two contributions
            // can be told apart in the results.
            weapon.weaponTemplate!.Config.GripPositionSneak = new Vector3(0, 0, 0.2f);
            var grip = new GameObject("Grip").transform;
            grip.SetParent(weapon.transform, false);
            grip.localPosition = new Vector3(0, 0.1f, 0);
            weapon.Grip = grip;
            var hand = Bone(body, HumanBodyBones.RightHand);
            var strap = new GameObject("Strap") { layer = (int)Layers.Weapon };
            strap.transform.SetParent(hand, false);
            strap.transform.localPosition = new Vector3(5, 0, 0);              // would pull the centre far off if it counted
        });
        f.Step(2);
        var hand = Bone(c.gameObject, HumanBodyBones.RightHand);
        var holder = hand.Find("WeaponIK")!;                                  // the hand's one child off the weapon layer
        // The mean of two points, the hand and its holder. Were the strap counted as a third, its
        // 5 m offset would pull the centre roughly 5 / 3, or 1.7 m, away.
        var plain = (hand.position + holder.position) / 2f;

        Assert.True((c.GetHumanoidHandBoneCenter(HumanBodyBones.RightHand, null) - plain).magnitude < 1e-4f);
        var gripped = c.GetHumanoidHandBoneCenter(HumanBodyBones.RightHand, weapon);
        // The grip's offset is turned by the weapon's rotation before it is added, so it follows
        // the way the weapon points. No lean is set yet, so only the 0.1 m shows.
        Assert.True((gripped - (plain + weapon.transform.rotation * new Vector3(0, 0.1f, 0))).magnitude < 1e-4f);
        // Clamping matters to the number below: a lean of 1 adds the full 0.2 m along z, while an
        // unclamped 3 would add 0.6 m.
        c.Fields.LeanSneak = 3f;                                               // clamped to 1
        var leaning = c.GetHumanoidHandBoneCenter(HumanBodyBones.RightHand, weapon, weapon.Grip);
        Assert.True((leaning - (plain + weapon.transform.rotation * new Vector3(0, 0.1f, 0.2f))).magnitude < 1e-4f);

        // A bone whose every child is on the weapon layer is its own centre; the list is kept once built.
        var foot = Bone(c.gameObject, HumanBodyBones.LeftToes);
        Assert.Equal(foot.position, c.GetHumanoidHandBoneCenter(HumanBodyBones.LeftToes, null));
        new GameObject("Late").transform.SetParent(foot, false);
        Assert.Equal(foot.position, c.GetHumanoidHandBoneCenter(HumanBodyBones.LeftToes, null));
        Assert.Same(hand, c.GetBoneTransform(HumanBodyBones.RightHand));
    }

    [Fact]
    public void Without_the_bone_the_centre_is_the_weapon_or_the_nearest_transform_the_rig_names()
    {
        using var f = new CharacterFixture();
        var c = f.Spawn(Npc());
        f.Step(2);
        var animator = c.Animator!;
        animator.enabled = false;
        animator.avatar = null;                                               // no humanoid rig any more
        // The bones found at start-up are cached, so removing the avatar is not enough; without
        // this the old transforms would still be returned.
        c.Fields.animatorBonesCache.Clear();
        var holder = new GameObject("Holder").transform;
        holder.position = new Vector3(1, 2, 3);
        c.WeaponR = holder;
        var weapon = new GameObject("Stick").AddComponent<WeaponControl>();
        weapon.transform.position = new Vector3(-4, 1, 0);

        Assert.Equal(weapon.transform.position, c.GetHumanoidHandBoneCenter(HumanBodyBones.RightHand, weapon));
        Assert.Equal(holder.position, c.GetHumanoidHandBoneCenter(HumanBodyBones.RightHand, null));
        Assert.Equal(c.headTransform!.position, c.GetHumanoidHandBoneCenter(HumanBodyBones.Head, null));
        Assert.Equal(c.spineTransform!.position, c.GetHumanoidHandBoneCenter(HumanBodyBones.LeftFoot, null));
    }

    [Fact]
    public void Facing_and_closest_point_read_the_body_whatever_is_asked()
    {
        using var f = new CharacterFixture();
        var c = f.Spawn(Npc());
        f.Step(2);
        var at = c.transform.position;
        // A target at the character's own position has no direction, so the result is 0 rather
        // than NaN.
        Assert.Equal(0f, c.Dot(at));
        // An offset of 0.000005 m is still treated as no direction.
        Assert.Equal(0f, c.Dot(at + new Vector3(0, 0, 5e-6f)));
        // Distance does not count: 3 m ahead gives 1 and half a metre behind gives -1, compared to
        // four decimals.
        Assert.Equal(1f, c.Dot(at + c.transform.forward * 3f), 4);
        Assert.Equal(-1f, c.Dot(at - c.transform.forward * 0.5f), 4);

        var chest = c.BodyCollider!.transform;
        Assert.Equal(chest.position, c.ClosestPoint(new Vector3(100, 0, 0)));
        // The overload also hands back the transform the point was taken from, here the chest that
        // carries BodyCollider.
        Assert.Equal(chest.position, c.ClosestPoint(Vector3.zero, out var from));
        Assert.Same(chest, from);
    }

    [Fact]
    public void The_shadow_blob_sits_under_the_character_scaled_by_its_kind_and_goes_to_the_chest_of_a_lying_body()
    {
        using var f = new CharacterFixture();
        var kind = Npc();
        kind.ShadowBlobSize = 1.5f;
        var c = f.Spawn(kind);
        StepUntilStarted(f, c);
        var blob = c.ShadowBlob!.transform;
        Assert.Same(c.transform, blob.parent);
        Assert.Equal((new Vector3(0, 0.1f, 0), Vector3.one * 1.5f), (blob.localPosition, blob.localScale));

        // The blob is placed 0.1 m above the chest along the world's up axis, so a body lying at
        // any angle keeps it upright.
        c.SetShadowBlobToBody();
        Assert.True((blob.position - (c.ChestRigidBody!.transform.position + Vector3.up * 0.1f)).magnitude < 1e-5f);
        // Detached with its world position kept, so the reset has to restore both the parent and
        // the local position.
        blob.SetParent(null, true);
        c.SetShadowBlobDefault();
        Assert.Same(c.transform, blob.parent);
        Assert.Equal(new Vector3(0, 0.1f, 0), blob.localPosition);
    }

    [Fact]
    public void The_flinch_rig_binds_each_point_to_its_bone_collider_and_a_rig_without_a_character_binds_nothing()
    {
        using var f = new CharacterFixture();
        var c = f.Spawn(Npc());
        var setup = new GameObject("HitReaction").AddComponent<HitReactionSetup>();
        // The setup is a sibling of the character under their common parent, and is added before
        // the first step, so it is there when the character and the rig look for each other.
        setup.transform.SetParent(c.transform.parent, false);
        var lone = new GameObject("Lone").AddComponent<HitReactionSetup>();
        lone.transform.SetParent(new GameObject("Empty rig").transform, false);
        f.Step(2);

        Assert.Same(setup, c.HitReactionSetup);
        Assert.Same(c, setup.characterControl);
        var solver = c.HitReaction!;
        Assert.Same(setup.hitReaction, solver);
        var head = solver.points[0];
        Assert.Same(c.HeadCollider, head.collider);
        // The bones run from the parent down: the neck first, then the head.
        Assert.Equal(new[] { Bone(c.gameObject, HumanBodyBones.Neck), Bone(c.gameObject, HumanBodyBones.Head) }, head.bones.Select(b => b.transform));
        Assert.Equal(setup.points.Count, solver.points.Count);
        Assert.All(solver.points, p => Assert.NotNull(p.collider));

        // A rotation is a value, so this copy keeps the pose from before the hit.
        var neck = Bone(c.gameObject, HumanBodyBones.Neck).localRotation;
        solver.Hit(c.HeadCollider, new Vector3(300, 0, 0), c.HeadCollider!.transform.position + Vector3.up * 0.1f);
        // The solver is advanced by hand for 0.05 s, so the neck turns through the flinch alone,
        // with no game frame in between.
        solver.Update(0.05f);
        Assert.NotEqual(neck, Bone(c.gameObject, HumanBodyBones.Neck).localRotation);

        Assert.Null(lone.characterControl);
        // The solver still exists on a rig without a character; it just has no points, so the list
        // can be read without a null check.
        Assert.Empty(lone.hitReaction!.points);
    }
}
