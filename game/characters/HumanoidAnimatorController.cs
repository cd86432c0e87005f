/*
 * Builds in code the layered state machine that animates humanoid characters, in a standard and an
 * alternative gait. The two content builders at the end each call Build with their flag; a Builder
 * then declares the parameters, adds the base layer and stacks the further layers on one shared
 * ControllerBuilder, whose result is returned. Small helpers make clips, gaits and blend trees,
 * which the layer methods place in states and join by conditions on the parameters. Layers are
 * created in the order of LayerNames, so a layer moved, added or renamed in one place has to
 * change in the other.
 */
using Engine;
using Engine.Animation;
using Game.Data;

namespace Game.Characters;

/// <summary>
/// The animator controller every humanoid character plays: "Animators/Humanoid" (male) and
/// "Animators/HumanoidAlt" (female, the same states with a lighter gait). Its layer, parameter, tag
/// and state names and its animation events are what the character code looks up and receives; the
/// poses come from the engine's pose generators.
/// </summary>
public static class HumanoidAnimatorController
{
    /// <summary>
    /// A compile-time constant, as the ContentBuilder attribute on the content class below needs
    /// one.
    /// </summary>
    public const string Path = "Animators/Humanoid";
    public const string AltPath = "Animators/HumanoidAlt";
    public const string BaseLayer = "Base Layer";

    /// <summary>The override layers after the base layer, in layer order.</summary>
    public static readonly string[] LayerNames =
    {
        "Cutify", "Zombify", "Brutalize", "Mechify", "InjuredLayer", "LeanForwardLayer", "InjuredTwohandLayer",
        "RifleLayer", "UseLayer", "MeleeLayer", "ReloadLayer", "IdlesLayer", "BowLayer", "StealthLayer",
        "StealthLayerNoHands", "StealthLayerTwoHand", "SneakBase", "OnehandLayer", "UtilityLayer", "FirstPersonLayer",
    };

    /// <summary>
    /// Each call makes a fresh Builder, so the two controllers share no builder state.
    /// </summary>
    public static AnimatorController Build(bool alt) => new Builder(alt).Build();

    /// <summary>
    /// The alt flag is captured for the Builder's whole life: it picks the controller's path and
    /// scales stride and arm swing, while states, conditions and events come out the same for both.
    /// </summary>
    private sealed class Builder(bool alt)
    {
        private readonly ControllerBuilder _b = new(alt ? AltPath : Path);

        // The lighter gait shortens the stride and narrows the arm swing.
        private float Stride(float male) => alt ? male * 0.88f : male;
        /// <summary>
        /// Takes the standard value and returns it or its reduced form: a walk's arm swing of 18
        /// becomes 14.4, and through Stride its stride of 24 becomes 21.12.
        /// </summary>
        private float Arms(float male) => alt ? male * 0.8f : male;

        public AnimatorController Build()
        {
            // The calls below follow LayerNames: four variants, three body layers, six weapon
            // layers, four stealth layers, three arm layers. Swapping two calls would shift the
            // layers' positions and change which one covers which.
            Parameters();
            Base();
            Variants();
            BodyLayers();
            WeaponLayers();
            StealthLayers();
            ArmLayers();
            return _b.Build();
        }

        /// <summary>
        /// The states and transitions below refer to these parameters by plain string, so the
        /// compiler catches no misspelling; rename one here and in its conditions together.
        /// </summary>
        private void Parameters()
        {
            foreach (var f in new[] { "Forward", "Turn", "Injured", "Random", "HitFeedback", "OneHand" }) _b.Float(f);
            // These start at 1 because they are multipliers. WalkSpeedScale and RateOfFire drive
            // state speeds below; at 0 a fire state would stand still and not reach its exit time.
            foreach (var f in new[] { "WalkSpeedScale", "WalkAimSpeedScale", "RateOfFire", "AnimationSpeedScale" }) _b.Float(f, 1f);
            foreach (var b in new[]
            {
                "Sneak", "Sprint", "Crawling", "KO", "GiveUp", "Death", "FirstPerson", "IsBurning", "IsInMelee", "IsBehind", "Cheering",
                "Reload", "ReloadManual", "Aiming", "HipFire", "IsLeftHanded", "IsJumping", "IsPlayer", "Frenzy",
            }) _b.Bool(b);
            // Weapon is compared with WeaponType cast to int, so the enum's numbers are part of
            // the contract between this controller and whoever sets the parameter.
            foreach (var i in new[]
            {
                "Gender", "Weapon", "WeaponSubType", "WeaponClass", "UtilityAnimation", "FirstPersonAnimation", "Option", "Spell",
                "KnockbackType", "Variant", "Combo", "RandomInt",
            }) _b.Int(i);
            // Triggers are one-shot requests, unlike the bools above, which the caller holds and
            // clears. States entered on a bool mostly leave when it falls; those entered on a
            // trigger need an exit time or a second trigger.
            foreach (var t in new[]
            {
                "GetUp", "Sleep", "Revive", "IdleTrigger", "CombatTrigger", "FallEnd", "UseEnd", "Use", "UseAbort", "Heal", "SwitchWeapon",
                "Hit", "Knockback", "Roll", "JumpStart", "JumpEnd", "Cast", "DialogOpen", "DialogClose", "Fire", "PreAttack", "PostAttack",
                "WeaponMelee", "FireUtil",
            }) _b.Trigger(t);
        }

        // ---- clips ----

        private static AnimationClip Clip(string name, string pose, float length, bool loop, Action<PoseParams>? set = null)
        {
            var c = new AnimationClip(name, pose, length, loop);
            set?.Invoke(c.@params);
            return c;
        }

        /// <summary>A gait cycle with a step event at each foot strike (left at 0.33, right at 0.83).</summary>
        private AnimationClip Gait(string name, float length, float speed, float turn, float stride, float knee, float arms, float elbow, float lean,
            string stepEvent = "FootStep", Action<PoseParams>? more = null)
        {
            // The callback given as more runs after the stock values and so wins over them: the
            // injured walk passes a lean of 8, its style sets 12, and 12 stays. A stride set there
            // also skips the alt scaling.
            var c = Clip(name, PoseGenerators.Gait, length, true, p =>
            {
                p.stride = Stride(stride);
                p.knee = knee;
                p.armSwing = Arms(arms);
                p.elbow = elbow;
                p.lean = lean;
                more?.Invoke(p);
            }).Moves(new Vector3(0f, 0f, speed), turn);
            // Event times are fractions of the clip, not seconds: 0.83 would lie past the end of
            // the 0.55 long sprint. The last argument tells the feet apart, 0 for left and 1 for
            // right. An empty event name makes a silent gait.
            if (stepEvent.Length > 0) c.Event(0.33f, stepEvent, 0).Event(0.83f, stepEvent, 1);
            return c;
        }

        /// <summary>
        /// Has no root motion and no step events, so a blend tree resting on it stands still and
        /// makes no footsteps.
        /// </summary>
        private AnimationClip Idle(string name, Action<PoseParams>? set = null) => Clip(name, PoseGenerators.Idle, 3.2f, true, set);

        /// <summary>
        /// The x axis is turn and y is forward, matching parameter and parameterY in Locomotion;
        /// swapping them would play turns for walks.
        /// </summary>
        private static BlendChild At(AnimationClip clip, float turn, float forward) => new() { clip = clip, position = new Vector2(turn, forward) };

        private static BlendChild On(AnimationClip clip, float threshold) => new() { clip = clip, threshold = threshold };

        /// <summary>Standing, walking, running and turning over "Turn" (x) and "Forward" (y).</summary>
        private BlendTree Locomotion(string prefix, Action<PoseParams>? style = null, string stepEvent = "FootStep")
            => new()
            {
                name = prefix + "Locomotion",
                blendType = BlendTreeType.Freeform2D,
                parameter = "Turn",
                parameterY = "Forward",
                children = new[]
                {
                    At(Idle(prefix + "Idle", style), 0f, 0f),
                    At(Gait(prefix + "Walk", 1.0f, 1.4f, 0f, 24f, 45f, 18f, 15f, 4f, stepEvent, style), 0f, 0.5f),
                    At(Gait(prefix + "Run", 0.7f, 3.6f, 0f, 36f, 80f, 34f, 70f, 10f, stepEvent, style), 0f, 1f),
                    At(Gait(prefix + "WalkBack", 1.1f, -1.0f, 0f, 16f, 30f, 10f, 20f, -2f, stepEvent, style), 0f, -0.5f),
                    At(Gait(prefix + "TurnLeft", 1.0f, 0f, -90f, 8f, 25f, 4f, 15f, 2f, stepEvent, style), -1f, 0f),
                    At(Gait(prefix + "TurnRight", 1.0f, 0f, 90f, 8f, 25f, 4f, 15f, 2f, stepEvent, style), 1f, 0f),
                    At(Gait(prefix + "WalkLeft", 1.0f, 1.4f, -60f, 22f, 45f, 16f, 15f, 4f, stepEvent, style), -1f, 0.5f),
                    At(Gait(prefix + "WalkRight", 1.0f, 1.4f, 60f, 22f, 45f, 16f, 15f, 4f, stepEvent, style), 1f, 0.5f),
                },
            };

        /// <summary>Standing, walking and running over "Forward", every clip posed by the gait-shaped generator <paramref name="pose"/>.</summary>
        private BlendTree Forward1D(string prefix, string pose, Action<PoseParams> style, string stepEvent)
            => new()
            {
                name = prefix + "Locomotion",
                blendType = BlendTreeType.Simple1D,
                parameter = "Forward",
                children = new[]
                {
                    On(Clip(prefix + "Idle", pose, 3.2f, true, p => { style(p); p.stride = 0f; p.armSwing = 0f; p.knee = 0f; }), 0f),
                    On(PosedGait(prefix + "Walk", pose, 1.2f, 1.0f, 20f, 50f, 12f, 20f, 8f, stepEvent, style), 0.5f),
                    On(PosedGait(prefix + "Run", pose, 0.9f, 2.2f, 28f, 70f, 20f, 40f, 12f, stepEvent, style), 1f),
                },
            };

        /// <summary>
        /// Reuses Gait for the parameters, motion and step events, then replaces only the generator
        /// that poses them. The generator must therefore understand gait parameters, as Forward1D
        /// also assumes for its idle, where it zeroes stride, arm swing and knee after the style
        /// has run.
        /// </summary>
        private AnimationClip PosedGait(string name, string pose, float length, float speed, float stride, float knee, float arms, float elbow,
            float lean, string stepEvent, Action<PoseParams> style)
        {
            var c = Gait(name, length, speed, 0f, stride, knee, arms, elbow, lean, stepEvent, style);
            c.pose = pose;
            return c;
        }

        /// <summary>
        /// Only the optional hold differs between weapons; the bow and melee or throwable sprints
        /// pass none and swing the arms freely.
        /// </summary>
        private AnimationClip Sprint(string name, Action<PoseParams>? hold = null)
            => Gait(name, 0.55f, 5.5f, 0f, 44f, 100f, 42f, 85f, 15f, "FootStep", hold);

        // ---- the base layer ----

        private void Base()
        {
            var l = _b.Layer(BaseLayer);
            // Locomotion is the hub of the layer: most actions start here and come back here. A
            // request that only has a transition from this state, such as Use or Sleep, is not
            // answered while another state plays.
            var loco = l.State("Locomotion", Locomotion("")).Tag("Grounded_K").SpeedParameter("WalkSpeedScale");

            var twoHand = l.Machine("TwoHandedWeapon").State("SprintTwoHand", Sprint("SprintTwoHand", p => p.hold = 1)).Tag("Grounded");
            var oneHand = l.Machine("OneHandWeapon").State("SprintOneHand", Sprint("SprintOneHand", p => p.hold = 2)).Tag("Grounded");
            var bow = l.Machine("Bow").State("SprintBow", Sprint("SprintBow")).Tag("Grounded");
            var bigGun = l.Machine("WeaponBigGun").State("SprintBigGun", Sprint("SprintBigGun", p => p.hold = 1)).Tag("Grounded");
            var meleeThrow = l.State("SprintMeleeThrowable", Sprint("SprintMeleeThrowable")).Tag("Grounded");
            // Conditions on one transition must all hold, so an either-or needs two transitions:
            // the melee and throwable types each get their own into the same state. A weapon type
            // missing from this list has no sprint state and stays in Locomotion.
            foreach (var (state, type) in new[]
            {
                (twoHand, WeaponType.Twohand), (oneHand, WeaponType.Onehand), (bow, WeaponType.Bow), (bigGun, WeaponType.BigGun),
                (meleeThrow, WeaponType.Melee), (meleeThrow, WeaponType.Throwable),
            })
                loco.To(state).If("Sprint").EqualTo("Weapon", (int)type).Duration(0.25f);
            // The way back tests Sprint alone. Changing weapon in mid-sprint keeps the old sprint
            // state until Sprint is cleared and set again.
            foreach (var s in new[] { twoHand, oneHand, bow, bigGun, meleeThrow })
                s.To(loco).IfNot("Sprint").Duration(0.2f);

            // The big gun fires from the base layer because none of the weapon layers below holds
            // that type. The clip pushes the body backwards, raises the shot at 0.05 and ends the
            // aim at 0.6, before the exit at 0.9.
            var fire = l.State("Fire", Clip("Fire", PoseGenerators.FireKick, 0.5f, false, p => { p.hold = 1; p.amount = 1.5f; })
                .Moves(new Vector3(0f, 0f, -0.6f)).Event(0.05f, "EventFire").Event(0.6f, "EventAimOff")).Tag("Fire");
            loco.To(fire).If("Fire").EqualTo("Weapon", (int)WeaponType.BigGun).Duration(0.1f);
            fire.To(loco).ExitTime(0.9f).Duration(0.15f);

            // A melee weapon's blow raises the fire event once; a weapon bash (any weapon) raises the bash event.
            var melee = l.State("Melee", Clip("Melee", PoseGenerators.FireKick, 0.8f, false, p => { p.hold = 3; p.amount = 2f; })
                .Moves(new Vector3(0f, 0f, 1.5f)).Event(0.1f, "EventAimOff").Event(0.4f, "EventFire")).Tag("Melee").SpeedParameter("RateOfFire");
            // The aim ends at 0.1, before the blow lands at 0.4. With RateOfFire at 1 that is 0.08
            // and 0.32 seconds into the 0.8 second clip, and at 2 half as long.
            loco.To(melee).If("Fire").EqualTo("Weapon", (int)WeaponType.Melee).Duration(0.1f);
            melee.To(loco).ExitTime(0.9f).Duration(0.15f);
            var bash = l.State("WeaponMelee", Clip("WeaponMelee", PoseGenerators.FireKick, 0.8f, false, p => { p.hold = 3; p.amount = 2f; })
                .Moves(new Vector3(0f, 0f, 1.5f)).Event(0.1f, "EventAimOff").Event(0.4f, "EventMeleeFire")).Tag("Melee").SpeedParameter("RateOfFire");
            loco.To(bash).If("WeaponMelee").Duration(0.1f);
            bash.To(loco).ExitTime(0.9f).Duration(0.15f);

            var roll = l.State("Roll", Clip("Roll", PoseGenerators.KnockDown, 0.9f, false, p => p.amount = 0.5f).Moves(new Vector3(0f, 0f, 4f))).Tag("Grounded");
            l.AnyState.To(roll).If("Roll").Duration(0.05f);
            roll.To(loco).ExitTime(0.85f).Duration(0.15f);

            var throwing = l.State("Throw", ThrowClip("Throw")).Tag("Throw");
            loco.To(throwing).If("Fire").EqualTo("Weapon", (int)WeaponType.Throwable).If("Sprint").Duration(0.1f);
            // FireUtil throws whatever the Weapon value is, so a utility item can be thrown with a
            // gun still selected.
            loco.To(throwing).If("FireUtil").Duration(0.1f);
            throwing.To(loco).ExitTime(0.95f).Duration(0.15f);

            // The clip loops as a wind-up and raises EventFixTarget at 0.8 of each pass. It has no
            // exit time: PostAttack must follow, and leads straight into the melee blow without
            // testing Fire or Weapon again.
            var preAttack = l.State("PreAttack", Clip("PreAttack", PoseGenerators.MeleeHold, 0.6f, true).Event(0.8f, "EventFixTarget")).Tag("PreAttack");
            loco.To(preAttack).If("PreAttack").Duration(0.1f);
            preAttack.To(melee).If("PostAttack").Duration(0.05f);

            var hit = l.State("Hit", Clip("Hit", PoseGenerators.HitFlinch, 0.6f, false)).Tag("Hit");
            // ToSelf lets a new hit restart a flinch that is still playing. The KO and Death
            // guards keep a hit from lifting a fallen character back into a standing pose.
            l.AnyState.To(hit).If("Hit").IfNot("KO").IfNot("Death").Duration(0.05f).ToSelf();
            hit.To(loco).ExitTime(0.95f).Duration(0.1f);

            var ko = l.State("KO", Clip("KO", PoseGenerators.KnockOut, 1.2f, false)).Tag("KO");
            var koEnd = l.State("KOEnd", Clip("KOEnd", PoseGenerators.GetUp, 1.4f, false).Event(1f, "OnStandUp")).Tag("KOEnd");
            // The Knockback trigger, not the KO bool, starts the fall. The state then holds until
            // GetUp, since it has no exit time.
            l.AnyState.To(ko).If("Knockback").IfNot("Death").Duration(0.05f);
            ko.To(koEnd).If("GetUp").Duration(0.1f);
            // Leaves only at the full length, because OnStandUp sits at the clip's very end; an
            // earlier exit would start blending away before it.
            koEnd.To(loco).ExitTime(1f).Duration(0.15f);

            // Carries the KO tag, so code that tests the tag sees a sleeper as knocked out. Waking
            // passes through KOEnd and therefore raises OnStandUp too.
            var sleep = l.State("Sleep", Clip("Sleep", PoseGenerators.Sleep, 8f, true)).Tag("KO");
            loco.To(sleep).If("Sleep").Duration(0.3f);
            sleep.To(koEnd).If("GetUp").Duration(0.2f);

            // The ragdoll event comes at 0.55 of 1.6 seconds, about 0.88 seconds into the fall.
            // The state has no transition of its own out.
            var death = l.State("Death", Clip("Death", PoseGenerators.DeathFall, 1.6f, false).Event(0.55f, "EventRagdollEnable")).Tag("Death");
            // Death is a bool, so while it is set it draws other states back here. It has to be
            // cleared for a revive to last.
            l.AnyState.To(death).If("Death").Duration(0.1f);
            // Revive splits on KO. When KO is clear the character goes straight to Locomotion;
            // when it is set it returns to the KO state, and still needs GetUp to stand.
            l.AnyState.To(loco).If("Revive").IfNot("KO").Duration(0.2f).ToSelf();
            l.AnyState.To(ko).If("Revive").If("KO").Duration(0.2f);

            var burning = l.State("Burning", Clip("Burning", PoseGenerators.Burning, 1.6f, true)).Tag("Grounded_K");
            // As IsBurning is a held bool, the character comes back here after an interruption for
            // as long as it burns. Without the Death and KO guards this would pull a fallen body
            // upright.
            l.AnyState.To(burning).If("IsBurning").IfNot("Death").IfNot("KO").Duration(0.15f);
            burning.To(loco).IfNot("IsBurning").Duration(0.25f);

            var victory = l.State("Victory", Idle("Victory", p => { p.lean = -6f; p.hold = 0f; })).Tag("Victory");
            loco.To(victory).If("Cheering").Duration(0.3f);
            victory.To(loco).IfNot("Cheering").Duration(0.3f);

            // Loops until JumpEnd arrives, so the 0.8 second length puts no limit on the time in
            // the air.
            var jump = l.State("Jump", Clip("Jump", PoseGenerators.Neutral, 0.8f, true)).Tag("Jump");
            l.AnyState.To(jump).If("JumpStart").IfNot("Death").Duration(0.1f);
            jump.To(loco).If("JumpEnd").Duration(0.1f);

            var use = l.State("Use", UseClip("Use")).Tag("Use");
            // Option splits Use between two layers: 2 or more plays the full-body state here,
            // below 2 the upper-body state of UseLayer. The two tests must stay complementary, or
            // a use would play twice or not at all.
            loco.To(use).If("Use").Greater("Option", 1).Duration(0.15f);
            use.To(loco).If("UseEnd").Duration(0.2f);
            // A separate transition, since adding UseAbort to the one above would demand both
            // triggers at once. An abort also blends out faster. UseClip loops, so without either
            // trigger the use goes on.
            use.To(loco).If("UseAbort").Duration(0.1f);

            var heal = l.State("Heal", UseClip("Heal")).Tag("Heal");
            // Option reads differently for Heal: 1 brings the full-body state, whereas a Use with
            // 1 stays on the upper body.
            loco.To(heal).If("Heal").EqualTo("Option", 1).Duration(0.15f);
            heal.To(loco).If("UseEnd").Duration(0.2f);
            heal.To(loco).If("UseAbort").Duration(0.1f);

            var special = l.State("Special", Clip("Special", PoseGenerators.Neutral, 1f, false).Event(0.5f, "EventCast")).Tag("Special");
            l.AnyState.To(special).If("Cast").IfNot("Death").Duration(0.1f);
            special.To(loco).ExitTime(0.95f).Duration(0.15f);

            var land = l.State("Land", Clip("Land", PoseGenerators.Idle, 0.5f, false, p => p.crouch = 40f).Event(0.05f, "EventFall")).Tag("Grounded_K");
            l.AnyState.To(land).If("FallEnd").IfNot("Death").Duration(0.05f);
            land.To(loco).ExitTime(0.9f).Duration(0.15f);

            // Crawling raises EventFoot in place of FootStep, so the receiver can tell it from
            // walking.
            var crawl = l.State("Crawl", Gait("Crawl", 1.4f, 0.8f, 0f, 14f, 70f, 10f, 30f, 25f, "EventFoot", p => p.crouch = 50f)).Tag("Grounded_K");
            loco.To(crawl).If("Crawling").Duration(0.2f);
            crawl.To(loco).IfNot("Crawling").Duration(0.2f);

            var giveUp = l.State("GiveUp", Idle("GiveUp", p => p.crouch = 20f)).Tag("Grounded_K");
            loco.To(giveUp).If("GiveUp").Duration(0.25f);
            giveUp.To(loco).IfNot("GiveUp").Duration(0.25f);

            var talk = l.State("Talk", Idle("Talk")).Tag("Grounded_K");
            // Talk opens and closes on a pair of triggers, unlike GiveUp above, which follows a
            // held bool; a dialog that sends no DialogClose leaves the character in this state.
            loco.To(talk).If("DialogOpen").Duration(0.25f);
            talk.To(loco).If("DialogClose").Duration(0.25f);
        }

        /// <summary>
        /// Shared by the base throw and the throws of the weapon layers. The release comes at 0.45,
        /// and OnThrowEnd at 0.95 matches the exit time of the states that play it, so move the two
        /// together.
        /// </summary>
        private static AnimationClip ThrowClip(string name)
            => Clip(name, PoseGenerators.FireKick, 0.9f, false, p => { p.hold = 3; p.amount = 2.5f; })
                .Event(0.45f, "EventThrow").Event(0.95f, "OnThrowEnd");

        /// <summary>
        /// The events run in a fixed order, at 0.16, 0.72, 0.96, 1.28 and 1.52 seconds of the 1.6
        /// second clip. The clip loops, so the whole series repeats until UseEnd or UseAbort ends
        /// the state.
        /// </summary>
        private static AnimationClip UseClip(string name)
            => Clip(name, PoseGenerators.OneHandHold, 1.6f, true)
                .Event(0.1f, "EventUse").Event(0.45f, "EventItemUse").Event(0.6f, "EventUseQueue").Event(0.8f, "EventItemUseEnd").Event(0.95f, "EventUseEnd");

        // ---- the body variant layers (weights set by the character's looks) ----

        private void Variants()
        {
            Variant("Cutify", Idle("Cutify", p => { p.lean = -8f; p.elbow = 40f; }));
            Variant("Zombify", Gait("Zombify", 1.6f, 0.6f, 0f, 14f, 25f, 4f, 60f, 18f, "FootStep", p => p.limp = 0.6f));
            Variant("Brutalize", Idle("Brutalize", p => { p.lean = 10f; p.crouch = 12f; }));
            Variant("Mechify", Idle("Mechify", p => { p.lean = 0f; p.bob = 0f; }));
        }

        /// <summary>
        /// Starts at weight 0 with a single looping state and no transitions: only the layer's
        /// weight decides whether the variant shows.
        /// </summary>
        private void Variant(string layer, AnimationClip clip) => _b.Layer(layer, 0f).State("Default", clip);

        private void BodyLayers()
        {
            var injured = _b.Layer("InjuredLayer", 0f);
            injured.State("Injured", Forward1D("Injured", PoseGenerators.Injured, p => { p.limp = 0.6f; p.lean = 12f; }, "FootStep")).Tag("Grounded_K");

            // Additive and masked to the spine, so the lean is added to whatever the layers below
            // pose and leaves the legs and arms to them. An override here would wipe out their
            // spine motion.
            var lean = _b.Layer("LeanForwardLayer", 0f, AvatarMask.Of(HumanBodyBones.Spine, HumanBodyBones.Chest, HumanBodyBones.UpperChest),
                AnimatorLayerBlendingMode.Additive);
            lean.State("Lean", Clip("LeanForward", PoseGenerators.Lean, 3.2f, true, p => p.lean = 40f));

            var injuredTwo = _b.Layer("InjuredTwohandLayer", 0f);
            injuredTwo.State("Injured", Forward1D("InjuredTwoHand", PoseGenerators.Injured, p => { p.limp = 0.6f; p.lean = 12f; p.hold = 1; }, "FootStep")).Tag("Grounded_K");
        }

        // ---- weapon, use, reload and idle layers ----

        private void WeaponLayers()
        {
            var rifle = _b.Layer("RifleLayer", 1f, AvatarMask.UpperBody);
            // The returned empty state is the layer's resting point, to which the one-handed
            // states and the weapon switch below are attached.
            var rifleEmpty = HoldLayer(rifle, PoseGenerators.TwoHandHold, 1, WeaponType.Twohand, throwOption: 0, fireEvent: true);
            // One-handed guns fire on this layer too, which is always weighted, so their fire event is never lost.
            var oneHold = rifle.State("OneHandHold", Clip("RifleLayerOneHandHold", PoseGenerators.OneHandHold, 2f, true));
            // Two-handed and one-handed holds are not joined directly. Going from one to the other
            // passes through the empty state, with a 0.2 blend on each leg.
            rifleEmpty.To(oneHold).EqualTo("Weapon", (int)WeaponType.Onehand).Duration(0.2f);
            oneHold.To(rifleEmpty).NotEqualTo("Weapon", (int)WeaponType.Onehand).Duration(0.2f);
            var oneFire = rifle.State("OneHandFire", Clip("RifleLayerOneHandFire", PoseGenerators.FireKick, 0.3f, false, p => p.hold = 2)
                .Event(0.05f, "EventFire")).Tag("Fire").SpeedParameter("RateOfFire");
            // Needs no weapon test, because OneHandHold is entered only while Weapon is
            // one-handed.
            oneHold.To(oneFire).If("Fire").Duration(0.05f);
            oneFire.To(oneHold).ExitTime(0.9f).Duration(0.1f);
            // EventEquip comes halfway, 0.25 seconds in. The state then leaves for the empty one,
            // where the Weapon value of that moment chooses the next hold.
            var switching = rifle.State("SwitchWeapon", Clip("SwitchWeapon", PoseGenerators.Neutral, 0.5f, false).Event(0.5f, "EventEquip"));
            rifle.AnyState.To(switching).If("SwitchWeapon").Duration(0.1f);
            switching.To(rifleEmpty).ExitTime(0.95f).Duration(0.1f);

            var useLayer = _b.Layer("UseLayer", 1f, AvatarMask.UpperBody);
            var idleUse = useLayer.State("Empty");
            var use = useLayer.State("Use", UseClip("UseQuick")).Tag("Use");
            var heal = useLayer.State("Heal", UseClip("HealQuick")).Tag("Heal");
            // The other half of the Option split: 0 and 1 play here, over legs that keep walking.
            idleUse.To(use).If("Use").Less("Option", 2).Duration(0.15f);
            idleUse.To(heal).If("Heal").Duration(0.15f);
            foreach (var s in new[] { use, heal })
            {
                s.To(idleUse).If("UseEnd").Duration(0.2f);
                s.To(idleUse).If("UseAbort").Duration(0.1f);
            }

            var meleeLayer = _b.Layer("MeleeLayer", 1f, AvatarMask.UpperBody);
            // Passes no fire event, because the base layer's Melee state already raises EventFire
            // for this weapon type; a second one here would strike twice per blow.
            HoldLayer(meleeLayer, PoseGenerators.MeleeHold, 3, WeaponType.Melee, throwOption: 2, fireEvent: false);

            var reload = _b.Layer("ReloadLayer", 1f, AvatarMask.Arms);
            var noReload = reload.State("Empty");
            // One pass covers a whole magazine change, with its events in working order from eject
            // to finish at 1.9 of 2 seconds. The clip does not loop and the state waits for Reload
            // to be cleared.
            var reloading = reload.State("Reload", Clip("Reload", PoseGenerators.Reload, 2f, false)
                .Event(0.15f, "EventEject").Event(0.4f, "EventMag").Event(0.6f, "EventInject").Event(0.8f, "EventCock").Event(0.95f, "EventReloadFinish")).Tag("Reload");
            // Loops instead, with one EventInject per 0.8 second pass, until ReloadManual is
            // cleared.
            var manual = reload.State("ReloadManual", Clip("ReloadManual", PoseGenerators.Reload, 0.8f, true)
                .Event(0.5f, "EventInject").Event(0.9f, "EventReloadManualFinish")).Tag("Reload");
            noReload.To(reloading).If("Reload").Duration(0.1f);
            reloading.To(noReload).IfNot("Reload").Duration(0.15f);
            noReload.To(manual).If("ReloadManual").Duration(0.1f);
            manual.To(noReload).IfNot("ReloadManual").Duration(0.15f);

            var idles = _b.Layer("IdlesLayer", 0f);
            var calm = idles.State("Empty");
            var idle = idles.State("Idle", Clip("IdleVariant", PoseGenerators.IdleShift, 4f, true, p => p.lean = -3f)).Tag("Idle");
            calm.To(idle).If("IdleTrigger").Duration(0.4f);
            idle.To(calm).If("CombatTrigger").Duration(0.2f);
            // An exit time above 1 counts loops: 2.5 passes of the 4 second clip give about 10
            // seconds of idling unless CombatTrigger cuts it short.
            idle.To(calm).ExitTime(2.5f).Duration(0.4f);

            var bowLayer = _b.Layer("BowLayer", 0f, AvatarMask.UpperBody);
            HoldLayer(bowLayer, PoseGenerators.BowDraw, 1, WeaponType.Bow, throwOption: 1, fireEvent: true);
        }

        /// <summary>Arm overrides that sit over everything else: one-handed carrying, utility items, the first-person view.</summary>
        private void ArmLayers()
        {
            // The arm layers come last so that they cover the weapon and stealth poses beneath.
            // They start at weight 0 and show nothing until it is raised, even when their states
            // are active.
            var oneHand = _b.Layer("OnehandLayer", 0f, AvatarMask.Arms);
            var noOneHand = oneHand.State("Empty");
            var oneHold = oneHand.State("Hold", Clip("OneHandCarry", PoseGenerators.OneHandCarry, 2f, true));
            noOneHand.To(oneHold).EqualTo("Weapon", (int)WeaponType.Onehand).Duration(0.2f);
            oneHold.To(noOneHand).NotEqualTo("Weapon", (int)WeaponType.Onehand).Duration(0.2f);

            var utility = _b.Layer("UtilityLayer", 0f, AvatarMask.Arms);
            var noUtility = utility.State("Empty");
            var util = utility.State("Utility", Clip("Utility", PoseGenerators.OneHandHold, 2f, true, p => p.lean = 8f));
            // Greater than 0 and less than 1 are exact opposites for an integer, so each
            // UtilityAnimation value fits just one of the two transitions.
            noUtility.To(util).Greater("UtilityAnimation", 0).Duration(0.2f);
            util.To(noUtility).Less("UtilityAnimation", 1).Duration(0.2f);

            var firstPerson = _b.Layer("FirstPersonLayer", 0f, AvatarMask.Arms);
            var noFp = firstPerson.State("Empty");
            var fp = firstPerson.State("FirstPerson", Clip("FirstPersonHold", PoseGenerators.TwoHandHold, 2f, true));
            noFp.To(fp).If("FirstPerson").Duration(0.2f);
            fp.To(noFp).IfNot("FirstPerson").Duration(0.2f);
        }

        /// <summary>An upper-body weapon layer: nothing (returned), the hold while that weapon type is out, and its fire and throw.</summary>
        private static StateBuilder HoldLayer(LayerBuilder l, string holdPose, int hold, WeaponType type, int throwOption, bool fireEvent)
        {
            var empty = l.State("Empty");
            var holding = l.State("Hold", Clip(l.Name + "Hold", holdPose, 2f, true));
            empty.To(holding).EqualTo("Weapon", (int)type).Duration(0.2f);
            holding.To(empty).NotEqualTo("Weapon", (int)type).Duration(0.2f);

            // Without its own fire event the layer only poses the blow: the base layer's melee state raises it.
            var fireClip = Clip(l.Name + "Fire", PoseGenerators.FireKick, 0.4f, false, p => p.hold = hold);
            // The event is added before the clip goes into its state and only when asked for; its
            // time of 0.05 puts the shot almost at the trigger pull.
            if (fireEvent) fireClip.Event(0.05f, "EventFire");
            var fire = l.State("Fire", fireClip).Tag("Fire").SpeedParameter("RateOfFire");
            // Fire is answered only from the hold, so a layer whose weapon type is not out ignores
            // the trigger.
            holding.To(fire).If("Fire").Duration(0.05f);
            fire.To(holding).ExitTime(0.9f).Duration(0.1f);

            var throwing = l.State("Throw", ThrowClip(l.Name + "Throw")).Tag("Throw");
            // A throw starts from the empty state, since the layer's own weapon is not out while a
            // throwable is selected. Option chooses the layer: 0 the rifle, 1 the bow, 2 the melee
            // layer. Values must differ between layers, or one throw would raise its events twice.
            empty.To(throwing).If("Fire").EqualTo("Weapon", (int)WeaponType.Throwable).EqualTo("Option", throwOption).Duration(0.1f);
            throwing.To(empty).ExitTime(0.95f).Duration(0.15f);
            return empty;
        }

        // ---- stealth ----

        private void StealthLayers()
        {
            // The empty lambda is needed because Forward1D calls its style without a null check.
            _b.Layer("StealthLayer", 0f).State("Stealth", Forward1D("Stealth", PoseGenerators.Stealth, _ => { }, "FootStep")).Tag("Grounded_K");
            // The mask leaves out shoulders, arms and hands, so the arms keep the pose of the
            // layers below while the rest of the body sneaks.
            var noHands = AvatarMask.Of(HumanBodyBones.Hips, HumanBodyBones.Spine, HumanBodyBones.Chest, HumanBodyBones.UpperChest, HumanBodyBones.Neck,
                HumanBodyBones.Head, HumanBodyBones.LeftUpperLeg, HumanBodyBones.LeftLowerLeg, HumanBodyBones.LeftFoot, HumanBodyBones.LeftToes,
                HumanBodyBones.RightUpperLeg, HumanBodyBones.RightLowerLeg, HumanBodyBones.RightFoot, HumanBodyBones.RightToes);
            _b.Layer("StealthLayerNoHands", 0f, noHands).State("Stealth", Forward1D("StealthNoHands", PoseGenerators.Stealth, _ => { }, "FootStep")).Tag("Grounded_K");
            _b.Layer("StealthLayerTwoHand", 0f).State("Stealth", Forward1D("StealthTwoHand", PoseGenerators.Stealth, p => p.hold = 1, "FootStep")).Tag("Grounded_K");
            // Unlike the stealth layers above, this one follows WalkSpeedScale, as Locomotion
            // does.
            _b.Layer("SneakBase", 0f).State("Sneak", Forward1D("Sneak", PoseGenerators.Sneak, _ => { }, "FootStep")).Tag("Grounded_K").SpeedParameter("WalkSpeedScale");
        }
    }
}

/// <summary>
/// The path and the flag passed below must agree: the Builder names its controller from the flag
/// alone, so a mismatch would offer one gait under the other's path.
/// </summary>
[ContentBuilder(HumanoidAnimatorController.Path)]
internal sealed class HumanoidControllerContent : IContentBuilder
{
    public object Build() => HumanoidAnimatorController.Build(alt: false);
}

[ContentBuilder(HumanoidAnimatorController.AltPath)]
internal sealed class HumanoidAltControllerContent : IContentBuilder
{
    /// <summary>
    /// Uses the same construction with the flag set, so a state or transition added to the Builder
    /// reaches both controllers.
    /// </summary>
    public object Build() => HumanoidAnimatorController.Build(alt: true);
}
