/*
 * Checks how a character is put together and reset: who counts as the player, how its weapons are
 * ordered and cached, what a respawn clears, how the after-start work is spread over frames, and
 * how it joins and leaves its team. Parts such as weapons or a brain are added through the parts
 * callback of Spawn, and stepping the runtime afterwards runs the start code that collects them.
 * Tests therefore set flags, costs and lists either before that first step, when start must see
 * them, or after it, when a later call is under test.
 */
using Engine;
using Engine.Audio;
using Game.AI;
using Game.Characters;
using Game.Combat;
using Game.Data;
using static Game.Tests.Characters.CharacterFixture;

namespace Game.Tests.Characters;

[Collection(RuntimeCollection.Name)]
public class CharacterSetupTests
{
    public static TheoryData<bool, int, bool, string> Players => new()
    {
        // AIUpdate, team, is the player, the branch its frame takes
        { false, 0, true, nameof(CharacterControl.UpdatePlayer) },
        { false, 2, false, nameof(CharacterControl.UpdatePlayer) },   // input-driven but not on the player's team: not the player
        { true, 0, false, "AIControl.UpdateAI" },                      // a team member or slave
        { true, 1, false, "AIControl.UpdateAI" },
    };

    [Theory]
    [MemberData(nameof(Players))]
    public void Only_an_input_driven_character_of_team_0_is_the_player_and_takes_the_listener_but_every_input_driven_one_takes_the_input_step(
        bool aiUpdate, int team, bool isPlayer, string branch)
    {
        using var f = new CharacterFixture();
        // The brain sits on a child object and is present in every row, so the branch taken
        // depends on the template and not on whether a brain exists.
        var c = f.Spawn(new CharacterTemplate { AIUpdate = aiUpdate }, team, body => new GameObject("Brain").AddComponent<AIControl>().transform.SetParent(body.transform));
        f.Step(2);
        var steps = new List<string>();
        // The observer is attached after the start frames, so the list holds only the steps of the
        // single update called by hand.
        c.UpdateStepObserver = steps.Add;
        c.UpdateManaged();

        Assert.Equal(isPlayer, c.IsPlayer);
        Assert.Equal(!aiUpdate, !c.IsAI);
        Assert.Equal(isPlayer, c.GetComponent<AudioListener>() != null);
        Assert.Contains(branch, steps);
        // The two branches exclude each other: a frame that takes one must not also run the other.
        Assert.DoesNotContain(branch == "AIControl.UpdateAI" ? nameof(CharacterControl.UpdatePlayer) : "AIControl.UpdateAI", steps);
    }

    [Fact]
    public void A_character_without_a_template_is_brain_driven_and_never_the_player()
    {
        using var f = new CharacterFixture();
        // Team 0 is the player's team, so only the missing template can keep this character from
        // being the player.
        var c = f.Spawn(null, team: 0);
        f.Step(2);
        Assert.True(c.IsAI);
        Assert.False(c.IsPlayer);
    }

    /// <summary>
    /// Fists and Knife have no equipment slot, which makes them candidates for the unarmed weapon;
    /// Machete and Rifle have one and are ruled out.
    /// </summary>
    private static readonly Weapon Fists = Weapon("Fists", EquipmentSlot.None, 1);
    private static readonly Weapon Knife = Weapon("Knife", EquipmentSlot.None, 2);
    private static readonly Weapon Machete = Weapon("Machete", EquipmentSlot.Melee_Weapon, 3);
    private static readonly Weapon Rifle = Weapon("Rifle", EquipmentSlot.Main_Weapon, 4);

    // One weapon object of the body: its definition, priority, kind and sub-kind.
    public sealed record Held(Weapon Definition, int Priority, WeaponType Type, WeaponSubType Sub, string Name);

    /// <summary>
    /// Columns are a label, the weapon objects, the template's named unarmed weapon, its melee
    /// kind, then the expected order, cache (definition=object@index) and unarmed pick. In the
    /// first row the knife matches the melee kind, yet the named fists win. In the second the rifle
    /// and machete fail on their slots and the knife on its sub-kind, which leaves the fists at
    /// index 3. In the duplicate row both objects stay in the weapon list, but the cache keeps only
    /// the one at index 0.
    /// </summary>
    public static TheoryData<string, Held[], Weapon?, WeaponSubType, string, string, string> Loadouts => new()
    {
        {
            "named unarmed weapon", new[] { new Held(Knife, 0, WeaponType.Melee, WeaponSubType.Human, "knife"), new Held(Fists, 1, WeaponType.Melee, WeaponSubType.Knife, "fists") },
            Fists, WeaponSubType.Human, "knife, fists", "Knife=knife@0, Fists=fists@1", "fists@1"
        },
        {
            "first slot-less melee weapon of the melee kind", new[]
            {
                new Held(Rifle, 0, WeaponType.Twohand, WeaponSubType.Human, "rifle"), new Held(Machete, 1, WeaponType.Melee, WeaponSubType.Human, "machete"),
                new Held(Knife, 2, WeaponType.Melee, WeaponSubType.Knife, "knife"), new Held(Fists, 3, WeaponType.Melee, WeaponSubType.Human, "fists"),
            },
            null, WeaponSubType.Human, "rifle, machete, knife, fists", "Rifle=rifle@0, Machete=machete@1, Knife=knife@2, Fists=fists@3", "fists@3"
        },
        {
            "no weapon matches", new[] { new Held(Knife, 0, WeaponType.Melee, WeaponSubType.Knife, "knife") },
            null, WeaponSubType.Human, "knife", "Knife=knife@0", "none"
        },
        {
            "a second weapon of one definition is skipped", new[] { new Held(Fists, 0, WeaponType.Melee, WeaponSubType.Human, "left"), new Held(Fists, 1, WeaponType.Melee, WeaponSubType.Human, "right") },
            Fists, WeaponSubType.None, "left, right", "Fists=left@0", "left@0"
        },
        {
            "weapons in priority order, ties in hierarchy order", new[]
            {
                new Held(Rifle, 5, WeaponType.Twohand, WeaponSubType.Rifle, "rifle"), new Held(Knife, 1, WeaponType.Melee, WeaponSubType.Knife, "knife"),
                new Held(Machete, 1, WeaponType.Melee, WeaponSubType.Knife, "machete"), new Held(Fists, -2, WeaponType.Melee, WeaponSubType.Knife, "fists"),
            },
            null, WeaponSubType.Knife, "fists, knife, machete, rifle", "Fists=fists@0, Knife=knife@1, Machete=machete@2, Rifle=rifle@3", "fists@0"
        },
    };

    [Theory]
    [MemberData(nameof(Loadouts))]
    public void Weapons_are_ordered_by_priority_cached_by_definition_and_the_unarmed_weapon_is_picked_once(
        string _, Held[] held, Weapon? unarmed, WeaponSubType meleeKind, string order, string cache, string unarmedPick)
    {
        using var f = new CharacterFixture();
        var template = new CharacterTemplate { UnarmedWeapon = unarmed, MeleeWeaponSubType = meleeKind };
        var c = f.Spawn(template, parts: body =>
        {
            // Objects are created in array order, which is the hierarchy order that settles equal
            // priorities.
            foreach (var h in held) AddWeapon(body, h.Definition, h.Priority, h.Type, h.Sub).gameObject.name = h.Name;
        });
        f.Step(2);

        Assert.Equal(order, string.Join(", ", c.Weapons.Select(w => w.name)));
        string Entry(WeaponControl w, int i) => $"{w.name}@{i}";
        // The cache is sorted by index before it is printed, so the check does not rest on the
        // enumeration order of the cache itself.
        Assert.Equal(cache, string.Join(", ", c.WeaponTemplateCache.OrderBy(e => e.Value.Index).Select(e => $"{e.Value.Weapon.weaponTemplate!.DisplayName}={Entry(e.Value.Weapon, e.Value.Index)}")));
        Assert.Equal(unarmedPick, c.UnarmedWeapon.Weapon == null ? "none" : Entry(c.UnarmedWeapon.Weapon, c.UnarmedWeapon.Index));
    }

    [Fact]
    public void An_inactive_weapon_is_not_one_of_the_characters_weapons_and_every_weapon_starts_put_away()
    {
        using var f = new CharacterFixture();
        var c = f.Spawn(Npc(), parts: body =>
        {
            AddWeapon(body, Rifle).name = "rifle";
            AddWeapon(body, Knife, active: false).name = "spare";
        });
        f.Step(2);
        Assert.Equal(new[] { "rifle" }, c.Weapons.Select(w => w.name));
        // The rifle was active when it was collected; being inactive now shows that start put it
        // away after finding it.
        Assert.All(c.Weapons, w => Assert.False(w.gameObject.activeSelf));
        Assert.Same(c, c.Weapons[0].Owner);
    }

    [Fact]
    public void Respawn_keeps_god_mode_and_resets_every_other_flag_timer_and_working_value()
    {
        using var f = new CharacterFixture();
        var c = f.Spawn(Npc());
        f.Step(2);
        // Objects listed in DeleteUponRevive belong to one life of the character, and the respawn
        // has to destroy them and empty the list.
        var doomed = new GameObject("revive-only");
        c.StaticFields.DeleteUponRevive.Add(doomed);
        c.Flags.IsGod = true;
        c.Flags.IsDead = true;
        c.Flags.IsSneaking = true;
        c.Flags.IsDirty = true;
        c.Timings.koTime = 99f;
        // A stamp of 40 lies far ahead of a run a few frames old, so the check below being due
        // shows that named timers are cleared too.
        c.Timings.SetTime("check", 40f);
        c.Fields.ManualFireShots = 3;
        c.Fields.PendingItems.Add("x");
        c.ControllerInput.LookFinger = 1;
        c.MoveVector = Vector3.one;
        // Emptying the team makes the respawn responsible for listing the character again.
        f.Level!.Teams[1].Characters.Clear();

        c.InitializePlayer();
        // The extra frame lets the destruction take effect before the object is compared with
        // null.
        f.Step();

        Assert.True(c.Flags.IsGod);
        // without a profile the brain is asked to choose weapon and armour again
        Assert.Equal(UnitFlags.Default with { IsGod = true, IsDirty = false, PendingAIWeaponChange = true, PendingAIArmorChange = true }, c.Flags);
        Assert.Equal(0f, c.Timings.koTime);
        Assert.True(c.Timings.IsCheckDue("check", 1f));
        Assert.Equal(0, c.Fields.ManualFireShots);
        Assert.Empty(c.Fields.PendingItems);
        Assert.Equal(-1, c.ControllerInput.LookFinger);
        Assert.Equal(Vector3.zero, c.MoveVector);
        // The variable still holds its reference; the engine's own equality is what reports a
        // destroyed object as null, so Assert.Null would not do here.
        Assert.True(doomed == null);
        Assert.Empty(c.StaticFields.DeleteUponRevive);
        Assert.Equal(new[] { c }, f.Level.Teams[1].Characters);       // back on its team, once
        // This time the character is still listed, so the second respawn must notice that and add
        // nothing.
        c.InitializePlayer();
        Assert.Single(f.Level.Teams[1].Characters);
    }

    [Fact]
    public void An_inactive_character_runs_its_after_start_steps_but_starts_no_routine_so_no_frame_sounds_or_blob_are_made()
    {
        using var f = new CharacterFixture();
        var c = f.Spawn(Npc(), active: false);
        // Called by hand because an inactive object gets no start from the runtime.
        c.AfterStart();
        Assert.Null(c.AfterStartRoutine);
        // Ten frames are more than the six an active character without weapons needs, so waiting
        // longer is not what is missing.
        f.Step(10);
        Assert.False(c.Fields.AfterStartCompleted);
        Assert.Null(c.ShadowBlob);

        var live = f.Spawn(Npc());
        f.Step(10);
        Assert.True(live.Fields.AfterStartCompleted);
    }

    /// <summary>
    /// Without a full slice the routine takes 6 frames, and each full slice of 3 ms adds one. At
    /// 0.125 ms a check, 24 checks fill a slice, so 49 weapons fill two and need 8 frames. At 1.5
    /// ms, two checks fill one, and the third weapon waits for the next frame, giving 7.
    /// </summary>
    public static TheoryData<int, double, int> Slices => new()
    {
        // weapons, work per budget check (ms), frames until the after-start routine is done
        { 0, 0.125, 6 },
        { 1, 0.125, 6 },
        { 23, 0.125, 6 },     // 23 checks: 2.875 ms, all in one frame
        { 24, 0.125, 7 },     // the 24th check reaches 3 ms: what follows waits a frame
        { 49, 0.125, 8 },
        { 3, 1.5, 7 },        // slow checks: two weapons per frame
    };

    [Theory]
    [MemberData(nameof(Slices))]
    public void Weapons_are_prepared_in_slices_of_three_milliseconds_of_work_and_each_later_stage_takes_a_frame(int weapons, double costPerCheck, int frames)
    {
        using var f = new CharacterFixture();
        // The cost is set before the spawn so that the first budget check already uses it.
        f.Rt.Work.CostPerCheck = costPerCheck;
        var c = f.Spawn(Npc(), parts: body =>
        {
            // Each weapon gets a definition of its own, because a second object of the same
            // definition is left out of the cache.
            for (int i = 0; i < weapons; i++) AddWeapon(body, Weapon("W" + i, EquipmentSlot.Main_Weapon, 100 + i), i);
        });
        int done = 0;
        // If the routine does not finish within 20 frames, done stays 0 and the comparison below
        // fails instead of looping on.
        for (int frame = 1; frame <= 20 && done == 0; frame++)
        {
            f.Step();
            if (c.Fields.AfterStartCompleted) done = frame;
        }
        Assert.Equal(frames, done);
        // A slice boundary must neither skip a weapon nor prepare it twice.
        Assert.All(c.Weapons, w => Assert.Equal(1, w.AfterStartCount));
    }

    [Fact]
    public void An_animator_layer_index_set_on_the_character_is_kept_and_the_others_are_looked_up_or_missing()
    {
        using var f = new CharacterFixture();
        var template = EngineObject.Instantiate(Content.Load<GameObject>(Engine.Animation.HumanoidRig.ContentPath));
        var body = Engine.Animation.HumanoidRig.BodyOf(template)!;
        body.runtimeAnimatorController = Content.Load<Engine.Animation.AnimatorController>(HumanoidAnimatorController.Path);
        // The body is switched off so that adding the component does not wake it yet; the preset
        // layer has to be in place before the lookup runs.
        body.gameObject.SetActive(false);
        var c = body.gameObject.AddComponent<CharacterControl>();
        c.RifleLayer = 3;
        // Activation alone triggers the lookup; no frame is stepped before the checks.
        body.gameObject.SetActive(true);

        Assert.Equal(3, c.RifleLayer);
        Assert.Equal(body.GetLayerIndex("UseLayer"), c.UseLayer);
        // A positive index rules out both an unset 0 and a negative result, which the equality
        // above would accept if the layer were missing.
        Assert.True(c.UseLayer > 0);
    }

    [Fact]
    public void A_character_joins_its_team_once_at_start_and_leaves_it_when_cleared_removed_or_destroyed()
    {
        using var f = new CharacterFixture();
        var cleared = f.Spawn(Npc(), team: 2);
        var removed = f.Spawn(Npc(), team: 2);
        var destroyed = f.Spawn(Npc(), team: 2);
        f.Level!.Teams[2].Characters.Add(cleared);          // already listed: not listed twice
        f.Step(2);
        // The order is that of joining, with the character listed by hand first.
        Assert.Equal(new[] { cleared, removed, destroyed }, f.Level.Teams[2].Characters);
        Assert.Contains(cleared.transform.parent!.gameObject, f.Level.UnparantedSceneGameObjects);

        LevelCharacters.Cleared!(cleared);
        removed.OnRemove();
        // The parent is destroyed, not the character itself, so leaving the team has to work when
        // the object goes down with its hierarchy.
        EngineObject.Destroy(destroyed.transform.parent!.gameObject);
        f.Step();

        Assert.Empty(f.Level.Teams[2].Characters);
    }
}
