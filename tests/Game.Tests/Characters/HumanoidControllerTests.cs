/*
 * Checks the humanoid animator controllers in two ways: by reading the loaded asset, and by
 * playing it on a built rig in a headless runtime. The name tables at the top feed the asset test,
 * which runs once per path and also ties certain events to certain states. The two play tests set
 * animator parameters, step time and read back the state, the footsteps or the body's position.
 * Each test creates its own runtime before it loads or builds anything, and disposes it at the
 * end.
 */
using Engine;
using Engine.Animation;
using Game.Characters;

namespace Game.Tests.Characters;

/// <summary>The humanoid controllers carry every name the character code looks up or receives.</summary>
[Collection(RuntimeCollection.Name)]
public class HumanoidControllerTests
{
    /// <summary>
    /// Each entry becomes one run of the asset test, so both controllers must satisfy the same
    /// tables in full.
    /// </summary>
    public static IEnumerable<object[]> Paths() => new[] { new object[] { "Animators/Humanoid" }, new object[] { "Animators/HumanoidAlt" } };

    /// <summary>
    /// Compared as a whole sequence with the layers after the base layer, so a layer added, dropped
    /// or moved in the asset fails the test until this list has the same order.
    /// </summary>
    private static readonly string[] Layers =
    {
        "Cutify", "Zombify", "Brutalize", "Mechify", "InjuredLayer", "LeanForwardLayer", "InjuredTwohandLayer", "RifleLayer", "UseLayer",
        "MeleeLayer", "ReloadLayer", "IdlesLayer", "BowLayer", "StealthLayer", "StealthLayerNoHands", "StealthLayerTwoHand", "SneakBase",
        "OnehandLayer", "UtilityLayer", "FirstPersonLayer",
    };

    /// <summary>
    /// Each tag has to sit on at least one state of some layer. Extra tags in the asset are
    /// accepted, and which state carries a tag is checked separately for a few states below.
    /// </summary>
    private static readonly string[] Tags =
    {
        "Grounded", "Melee", "Special", "Jump", "Fire", "PreAttack", "Throw", "Death", "Victory", "Grounded_K", "Hit", "KO", "KOEnd",
        "Reload", "Use", "Heal", "Idle",
    };

    /// <summary>
    /// Full paths, layer name first and then any sub-state machine, because FindState is asked for
    /// the exact state. The sprint test below cross-fades to one of them by the hash of the same
    /// string.
    /// </summary>
    private static readonly string[] SprintPaths =
    {
        "Base Layer.TwoHandedWeapon.SprintTwoHand", "Base Layer.OneHandWeapon.SprintOneHand", "Base Layer.Bow.SprintBow",
        "Base Layer.WeaponBigGun.SprintBigGun", "Base Layer.SprintMeleeThrowable",
    };

    /// <summary>
    /// Checked in both directions: a name no clip raises fails, and so does an event in a clip that
    /// is missing here. A new clip event therefore needs an entry here and a receiver on
    /// CharacterControl.
    /// </summary>
    private static readonly string[] Events =
    {
        "EventFire", "EventCast", "EventMeleeFire", "EventThrow", "OnThrowEnd", "EventCock", "EventEject", "EventInject", "EventMag",
        "EventAimOff", "EventFixTarget", "EventReloadFinish", "EventReloadManualFinish", "EventItemUse", "EventItemUseEnd", "EventUse",
        "EventUseEnd", "EventFall", "EventFoot", "EventEquip", "EventRagdollEnable", "FootStep", "OnStandUp", "EventUseQueue",
    };

    /// <summary>
    /// The type matters as much as the name: a trigger stored as a bool, for example, is found by
    /// name and still fails.
    /// </summary>
    private static readonly (string name, AnimatorControllerParameterType type)[] Parameters =
    {
        ("Injured", AnimatorControllerParameterType.Float), ("Random", AnimatorControllerParameterType.Float),
        ("HitFeedback", AnimatorControllerParameterType.Float), ("WalkSpeedScale", AnimatorControllerParameterType.Float),
        ("WalkAimSpeedScale", AnimatorControllerParameterType.Float), ("OneHand", AnimatorControllerParameterType.Float),
        ("RateOfFire", AnimatorControllerParameterType.Float), ("AnimationSpeedScale", AnimatorControllerParameterType.Float),
        ("Forward", AnimatorControllerParameterType.Float), ("Turn", AnimatorControllerParameterType.Float),
        ("Sneak", AnimatorControllerParameterType.Bool), ("Sprint", AnimatorControllerParameterType.Bool), ("Crawling", AnimatorControllerParameterType.Bool),
        ("KO", AnimatorControllerParameterType.Bool), ("GiveUp", AnimatorControllerParameterType.Bool), ("Death", AnimatorControllerParameterType.Bool),
        ("FirstPerson", AnimatorControllerParameterType.Bool), ("IsBurning", AnimatorControllerParameterType.Bool),
        ("IsInMelee", AnimatorControllerParameterType.Bool), ("IsBehind", AnimatorControllerParameterType.Bool),
        ("Cheering", AnimatorControllerParameterType.Bool), ("Reload", AnimatorControllerParameterType.Bool),
        ("ReloadManual", AnimatorControllerParameterType.Bool), ("Aiming", AnimatorControllerParameterType.Bool),
        ("HipFire", AnimatorControllerParameterType.Bool), ("IsLeftHanded", AnimatorControllerParameterType.Bool),
        ("IsJumping", AnimatorControllerParameterType.Bool), ("IsPlayer", AnimatorControllerParameterType.Bool),
        ("Gender", AnimatorControllerParameterType.Int), ("Weapon", AnimatorControllerParameterType.Int), ("WeaponSubType", AnimatorControllerParameterType.Int),
        ("WeaponClass", AnimatorControllerParameterType.Int), ("UtilityAnimation", AnimatorControllerParameterType.Int),
        ("FirstPersonAnimation", AnimatorControllerParameterType.Int), ("Option", AnimatorControllerParameterType.Int),
        ("Spell", AnimatorControllerParameterType.Int), ("KnockbackType", AnimatorControllerParameterType.Int), ("Variant", AnimatorControllerParameterType.Int),
        ("GetUp", AnimatorControllerParameterType.Trigger), ("Sleep", AnimatorControllerParameterType.Trigger), ("Revive", AnimatorControllerParameterType.Trigger),
        ("IdleTrigger", AnimatorControllerParameterType.Trigger), ("CombatTrigger", AnimatorControllerParameterType.Trigger),
        ("FallEnd", AnimatorControllerParameterType.Trigger), ("UseEnd", AnimatorControllerParameterType.Trigger), ("Use", AnimatorControllerParameterType.Trigger),
        ("UseAbort", AnimatorControllerParameterType.Trigger), ("Heal", AnimatorControllerParameterType.Trigger),
        ("SwitchWeapon", AnimatorControllerParameterType.Trigger), ("Hit", AnimatorControllerParameterType.Trigger),
        ("Knockback", AnimatorControllerParameterType.Trigger), ("Roll", AnimatorControllerParameterType.Trigger),
        ("JumpStart", AnimatorControllerParameterType.Trigger), ("JumpEnd", AnimatorControllerParameterType.Trigger),
        ("Cast", AnimatorControllerParameterType.Trigger), ("DialogClose", AnimatorControllerParameterType.Trigger),
    };

    /// <summary>
    /// Goes from the broad tables to single states: first names and types, then events, then which
    /// states hold the motions and events that must sit in a particular place.
    /// </summary>
    [Theory]
    [MemberData(nameof(Paths))]
    public void The_controller_has_every_layer_parameter_tag_state_path_and_event_the_character_uses(string path)
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        var c = Content.Load<AnimatorController>(path);
        Assert.Equal("Base Layer", c.layers[0].name);
        Assert.Equal(Layers, c.layers.Skip(1).Select(l => l.name).ToArray());
        foreach (var (name, type) in Parameters)
        {
            // A missing name has to give a negative index. It is asserted first so that the
            // failure names the parameter instead of breaking on the array access that follows.
            int i = c.ParameterIndex(name);
            Assert.True(i >= 0, $"no parameter '{name}'");
            Assert.Equal(type, c.parameters[i].type);
        }
        // Tags are pooled over the layers, so this shows that a tag exists somewhere, not that it
        // is on the right layer.
        var tags = c.layers.SelectMany(l => l.states).Select(s => s.tag).ToHashSet();
        foreach (var t in Tags) Assert.Contains(t, tags);
        foreach (var p in SprintPaths) Assert.NotNull(c.FindState(p));

        // Gathered from the clips themselves and reduced to distinct names, so an event raised by
        // several clips counts once in the comparisons below.
        var used = c.AllClips().SelectMany(x => x.events).Select(e => e.function).ToHashSet();
        foreach (var e in Events) Assert.Contains(e, used);
        Assert.Empty(used.Except(Events));   // every event a clip raises is one the character has a name for
        foreach (var e in used) Assert.True(AnimationEventDispatcher.Handles(typeof(CharacterControl), e), $"the character does not receive '{e}'");

        var loco = c.FindState("Base Layer.Locomotion")!;
        Assert.Equal("Grounded_K", loco.tag);
        // Locomotion must be a two-parameter blend, Turn on the first axis and Forward on the
        // second. Swapping them would keep both names valid but fail here.
        var tree = Assert.IsType<BlendTree>(loco.motion);
        Assert.Equal(("Turn", "Forward"), (tree.parameter, tree.parameterY));
        // One and the same child clip must hold both strikes. The times are compared exactly, and
        // the walking test below expects its footsteps just after these same two values.
        Assert.Contains(tree.children, ch => ch.clip.events.Any(e => e.function == "FootStep" && e.time == 0.33f)
                                           && ch.clip.events.Any(e => e.function == "FootStep" && e.time == 0.83f));

        // Finds the full paths of the states that can raise an event, looking through a state's
        // blend tree children as well as a plain clip.
        string[] Where(string ev) => c.layers.SelectMany(l => l.states.Where(s => Clips(s).Any(x => x.events.Any(e => e.function == ev))).Select(s => s.fullPath)).ToArray();
        Assert.Contains("Base Layer.KOEnd", Where("OnStandUp"));
        // If the motion is not a single clip, the empty array makes the check fail, so KOEnd must
        // play one clip with the event at exactly 1.
        Assert.Contains(c.FindState("Base Layer.KOEnd")!.motion is AnimationClip k ? k.events : Array.Empty<AnimationEvent>(), e => e.function == "OnStandUp" && e.time == 1f);
        foreach (var ev in new[] { "EventUse", "EventUseEnd", "EventUseQueue", "EventItemUse", "EventItemUseEnd" })
        {
            // Use and Heal must each carry the whole set, since either state can be the one that
            // plays the use.
            Assert.Contains("UseLayer.Use", Where(ev));
            Assert.Contains("UseLayer.Heal", Where(ev));
        }
        foreach (var ev in new[] { "EventEject", "EventMag", "EventInject", "EventCock", "EventReloadFinish" }) Assert.Contains("ReloadLayer.Reload", Where(ev));
        foreach (var layer in new[] { "RifleLayer", "BowLayer", "MeleeLayer" })
        {
            Assert.NotNull(c.FindState(layer + ".Fire"));
            Assert.NotNull(c.FindState(layer + ".Throw"));
        }
        Assert.Equal("Idle", c.FindState("IdlesLayer.Idle")!.tag);
        foreach (var s in new[] { "Fire", "Melee", "Roll" })
        {
            // The state must play a single clip, not a blend tree, and that clip must carry root
            // motion. The message states what is expected, not what went wrong.
            var clip = Assert.IsType<AnimationClip>(c.FindState("Base Layer." + s)!.motion);
            Assert.False(clip.rootMotion.IsZero, $"{s} moves the body");
        }
        foreach (var s in new[] { "Throw", "PreAttack", "Hit", "KO", "KOEnd", "Death", "Victory", "Jump", "Use", "Heal", "Special" })
            Assert.NotNull(c.FindState("Base Layer." + s));
    }

    /// <summary>
    /// Lists the clips a state plays directly: one for a clip, the children's for a blend tree,
    /// none for a state without a motion.
    /// </summary>
    private static IEnumerable<AnimationClip> Clips(AnimatorState s) => s.motion switch
    {
        AnimationClip c => new[] { c },
        BlendTree t => t.children.Select(ch => ch.clip),
        _ => Array.Empty<AnimationClip>(),
    };

    /// <summary>
    /// Records footsteps during play. It must be on the animator's own object, because Awake looks
    /// for the Animator there and the clip event reaches the method by its name, FootStep.
    /// </summary>
    public sealed class Steps : ScriptBehaviour
    {
        public readonly List<(int foot, float time)> Got = new();
        private Animator _a = null!;
        protected override void Awake() => _a = GetComponent<Animator>()!;
        /// <summary>
        /// The remainder drops the completed loops, so a step at 3.35 cycles is stored as 0.35 and
        /// can be compared with the strike time.
        /// </summary>
        private void FootStep(int foot) => Got.Add((foot, _a.GetCurrentStateInfo(0).normalizedTime % 1f));
    }

    [Fact]
    public void A_walking_humanoid_raises_one_footstep_per_foot_strike_and_turns_by_its_root_motion()
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        var rig = HumanoidRig.Build();
        var a = HumanoidRig.BodyOf(rig)!;
        var steps = a.gameObject.AddComponent<Steps>();
        a.runtimeAnimatorController = Content.Load<AnimatorController>(HumanoidAnimatorController.Path);
        // Without this the clips would animate the limbs but not carry the body, and the position
        // and heading checks at the end would have nothing to measure.
        a.applyRootMotion = true;
        a.SetFloat("Forward", 0.5f);
        a.SetFloat("Turn", 1f);
        // Ten cycles of two steps make about 20. The accepted 18 to 21 leaves room for the start
        // and for a step at the very end.
        rt.StepSeconds(10f);
        // The walk-right child leads: a 1 s cycle gives two footsteps a second, left then right, each near its strike.
        Assert.InRange(steps.Got.Count, 18, 21);
        for (int i = 0; i < steps.Got.Count; i++)
        {
            // Even entries must be foot 0 and odd ones foot 1, so a single lost or doubled event
            // shifts the rest and fails.
            Assert.Equal(i % 2, steps.Got[i].foot);
            float strike = i % 2 == 0 ? 0.33f : 0.83f;
            // An event is seen on the frame that passes it, so the time may be slightly late, up
            // to 0.03 of a cycle, but not early.
            Assert.InRange(steps.Got[i].time, strike, strike + 0.03f);
        }
        // Turning while it walks: the body goes round a circle rather than away.
        var p = rig.transform.Find(HumanoidRig.BodyName)!.position;
        Assert.True(p.magnitude < 5f, $"walked off to {p}");
        // The angle is unsigned and at most 180, so whole turns are not counted: 370 degrees would
        // read as 10. It shows only that the final heading is off forward.
        Assert.True(Vector3.Angle(a.transform.forward, Vector3.forward) > 10f);
    }

    [Fact]
    public void A_sprint_hands_over_between_weapon_sprint_states_by_cross_fade_keeping_the_stride()
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        var a = HumanoidRig.BodyOf(HumanoidRig.Build())!;
        a.runtimeAnimatorController = Content.Load<AnimatorController>(HumanoidAnimatorController.AltPath);
        a.SetInteger("Weapon", (int)Game.Data.WeaponType.Twohand);
        a.SetBool("Sprint", true);
        a.SetFloat("Forward", 1f);
        rt.StepSeconds(1f);
        Assert.True(a.GetCurrentStateInfo(0).IsName("Base Layer.TwoHandedWeapon.SprintTwoHand"));
        // Read before the fade is asked for, then passed as the target's start offset, so the new
        // sprint begins at the same point of the stride.
        float t = a.GetCurrentStateInfo(0).normalizedTime % 1f;
        a.SetInteger("Weapon", (int)Game.Data.WeaponType.Onehand);
        a.CrossFade(Animator.StringToHash("Base Layer.OneHandWeapon.SprintOneHand"), 0.25f, 0, t);
        rt.StepFrames(1);
        // After one frame the fade is still running, so the target is the next state, not yet the
        // current one.
        var next = a.GetNextStateInfo(0);
        Assert.True(next.IsName("Base Layer.OneHandWeapon.SprintOneHand"));
        // With t at 0.40, a target at 0.42 passes, while one restarted from 0 gives about -0.38
        // and fails.
        Assert.InRange(next.normalizedTime % 1f - t, 0f, 0.05f);
        rt.StepSeconds(0.5f);
        Assert.True(a.GetCurrentStateInfo(0).IsTag("Grounded"));
        a.SetBool("Sprint", false);
        rt.StepSeconds(0.5f);
        // Grounded_K is the tag the asset test requires on Locomotion, so ending the sprint must
        // lead back to that kind of state.
        Assert.True(a.GetCurrentStateInfo(0).IsTag("Grounded_K"));
    }
}
