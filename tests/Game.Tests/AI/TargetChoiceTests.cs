/*
 * Checks how an AI brain rates a candidate target and which remembered candidate it then picks.
 * Score hands CaclulateTargetScore a fresh record and reads the result back, while Remember plants
 * finished scores in the brain's history, so scoring and choosing are tested apart. The choice
 * tests call TargetSelector and read the character's Target afterwards. The last test drives
 * UpdateManaged and UpdateTarget instead, where the time since the area started decides whether
 * the lists and the target are refreshed.
 */
using Engine;
using Game.AI;
using Game.Characters;
using Game.Combat;
using Game.Data;
using Game.Shell;
using Game.Tests.Combat;
using static Game.Tests.AI.BrainFixture;

namespace Game.Tests.AI;

/// <summary>The score of a candidate and the choice among the remembered ones.</summary>
[Collection(RuntimeCollection.Name)]
public class TargetChoiceTests
{
    private const float MaxDist = 400f;   // 20 m squared

    /// <summary>
    /// Keeps the dictionary and the order list in step; the order of the calls is the order in
    /// which candidates count as seen. The record is returned because TargetSelector can rewrite
    /// its FinalScore.
    /// </summary>
    private static TargetHistoryInfo Remember(AIControl brain, CharacterControl candidate, float score)
    {
        var record = new TargetHistoryInfo { CharacterControl = candidate, FinalScore = score, UpdatedTime = Time.time };
        brain.TargetHistory[candidate.InstanceID] = record;
        brain.TargetHistoryOrder.Add(candidate.InstanceID);
        return record;
    }

    /// <summary>
    /// The record starts at Unscored, so a candidate that the scorer turns down comes back with
    /// that value. Without a hit argument the ray is taken to have struck the candidate's own
    /// object.
    /// </summary>
    private static float Score(CharacterControl observer, CharacterControl candidate, float d2, float totalDamage, GameObject? hit = null, Transform? camera = null)
    {
        var record = new TargetHistoryInfo { CharacterControl = candidate, FinalScore = AIControl.Unscored };
        AIControl.CaclulateTargetScore(observer, MaxDist, camera, totalDamage, candidate, record, d2, hit ?? candidate.gameObject);
        return record.FinalScore;
    }

    /// <summary>
    /// The distance share is d2 / 400, so 100 gives 0.25; past the weapon's range it counts twice
    /// for Twohand and four times for Melee. The damage share is dealt / total, and it counts as 1
    /// when no damage was taken.
    /// </summary>
    public static TheoryData<string, float, float, float, WeaponType?, float> ScoreCases => new()
    {
        // name, squared distance, damage the candidate dealt, total damage taken, observer's weapon (range 5), score
        { "no damage taken: distance alone", 100f, 0f, 0f, null, 1f - 0.25f },
        { "dealt all the damage", 100f, 10f, 10f, null, 1f - 0.25f },
        { "dealt none of it", 100f, 0f, 10f, null, -0.25f },
        { "beyond a gun's reach: distance doubled", 100f, 0f, 0f, WeaponType.Twohand, 1f - 0.5f },
        { "beyond a melee weapon's reach: fourfold", 100f, 0f, 0f, WeaponType.Melee, 1f - 1f },
        { "within reach", 16f, 0f, 0f, WeaponType.Twohand, 1f - 0.04f },
    };

    [Theory]
    [MemberData(nameof(ScoreCases))]
    public void An_npc_scores_the_damage_share_a_candidate_dealt_less_its_distance_share(string name, float d2, float dealt, float total, WeaponType? weapon, float expected)
    {
        using var f = new CombatFixture();
        var observer = f.Npc(1, Vector3.zero);
        var candidate = f.Npc(2, new Vector3(0f, 0f, 10f), name: "Candidate");
        if (weapon is { } type) observer.Weapon = HeldWeapon(observer, type);
        // The hits go through the damage system so that the observer knows who dealt what. A third
        // character deals the remainder, for example 10 of 10 in the row where the candidate dealt
        // none.
        if (dealt > 0f) f.Damage.ApplyDamage(f.Hit(candidate, observer, dealt, castId: 1));
        if (total > dealt) f.Damage.ApplyDamage(f.Hit(f.Npc(3, new Vector3(5f, 0f, 0f), name: "Third"), observer, total - dealt, castId: 2));

        Assert.True(MathF.Abs(expected - Score(observer, candidate, d2, total)) < 1e-4f, name);
    }

    /// <summary>
    /// The range ends at 5, so a squared distance of 100 is out of reach (over 25) and 16 is within
    /// it.
    /// </summary>
    private static WeaponControl HeldWeapon(CharacterControl owner, WeaponType type)
        => Held(owner, type, new Weapon { DisplayName = "Held", Config = { Range = new FloatRange(0f, 5f) } });

    [Fact]
    public void A_ray_on_another_character_s_body_leaves_the_candidate_unscored()
    {
        using var f = new CombatFixture();
        var observer = f.Npc(1, Vector3.zero);
        var candidate = f.Npc(2, new Vector3(0f, 0f, 10f), name: "Candidate");
        var other = f.Npc(2, new Vector3(0f, 0f, 5f), name: "Other");
        Assert.Equal(AIControl.Unscored, Score(observer, candidate, 100f, 0f, other.gameObject));
        // A hit box of the candidate counts as the candidate itself, so a ray on it still scores.
        // This half runs only when the model has a hit box.
        var box = candidate.GetHitBoxes().FirstOrDefault();
        if (box != null) Assert.True(Score(observer, candidate, 100f, 0f, box.gameObject) > AIControl.Unscored);
    }

    [Fact]
    public void The_player_with_a_gun_or_nothing_scores_how_well_a_candidate_lines_up_with_the_camera()
    {
        using var f = new CombatFixture();
        var player = f.PlayerWithBrain();
        var ahead = f.Npc(1, new Vector3(1f, 0f, 15f), name: "Ahead");
        var aside = f.Npc(1, new Vector3(4f, 0f, 2f), name: "Aside");
        var camera = new GameObject("Camera").transform;
        camera.position = new Vector3(0f, 1.6f, -3f);
        camera.rotation = Quaternion.identity;
        float scale = CharacterControl.Config.AgentConfig.TargetFOVScoreScale;

        // From the camera, Ahead lies at (1, -1.6, 18), a dot product of about 0.99 with the view
        // direction, and Aside at (4, -1.6, 5), about 0.76. Aside is far closer (20 against 226),
        // so a score by distance would reverse the result.
        float a = Score(player, ahead, 226f, 0f, camera: camera);
        float b = Score(player, aside, 20f, 0f, camera: camera);
        Assert.True(a > b, "the one nearer the centre of view wins, however far");
        var to = (ahead.transform.position - camera.position).normalized;
        Assert.Equal(Vector3.Dot(to, Vector3.forward) * scale, a, 4);

        player.Weapon = HeldWeapon(player, WeaponType.Melee);   // with a melee weapon: damage and distance
        // The candidate is about 15 away, past the range of 5, so the melee factor applies: 0.1 -
        // 0.565 x 4 = -2.16. The first term is 0.1 here, where an NPC that took no damage starts
        // from 1.
        Assert.Equal(0.1f - 226f / MaxDist * 4f, Score(player, ahead, 226f, 0f, camera: camera), 4);
    }

    public enum Kind { Hostile, SemiHostile }

    public static TheoryData<string, Kind, bool, float, bool> ChoiceCases => new()
    {
        // name, the one candidate's relation, observer in combat, its score, chosen
        { "hostile", Kind.Hostile, false, 0.5f, true },
        { "semi-hostile out of combat", Kind.SemiHostile, false, 0.5f, true },   // at -499.5
        { "semi-hostile in combat", Kind.SemiHostile, true, 0.5f, false },
        { "unscored", Kind.Hostile, false, AIControl.Unscored, false },
    };

    [Theory]
    [MemberData(nameof(ChoiceCases))]
    public void The_choice_skips_the_unscored_and_takes_a_non_engageable_candidate_only_out_of_combat_and_lower(string name, Kind kind, bool combat, float score, bool chosen)
    {
        using var f = new CombatFixture();
        var player = f.PlayerWithBrain();
        var candidate = f.Npc(1, new Vector3(0f, 0f, 5f), faction: kind == Kind.Hostile ? f.Raiders : f.Wildlife, name: name);
        // A fresh alert stamp is what puts the player in combat.
        if (combat) player.Timings.lastAlert = f.Now;
        var brain = player.AiControl!;
        var record = Remember(brain, candidate, score);

        brain.TargetSelector(player, AIControl.CheckInterval);

        Assert.Equal(chosen ? candidate : null, player.Target);
        // The lowered score is written back to the record: 0.5 becomes -499.5.
        if (chosen && kind == Kind.SemiHostile) Assert.Equal(score - 500f, record.FinalScore, 3);
    }

    [Fact]
    public void The_nearest_unhurt_candidate_wins_and_ties_keep_the_first_seen_and_destroyed_ones_are_forgotten()
    {
        using var f = new CombatFixture();
        var player = f.PlayerWithBrain();
        var brain = player.AiControl!;
        var first = f.Npc(1, new Vector3(0f, 0f, 5f), name: "First");
        var tie = f.Npc(1, new Vector3(0f, 0f, 5f), name: "Tie");
        var gone = f.Npc(1, new Vector3(0f, 0f, 3f), name: "Gone");
        // First goes in before Tie with the same score and position, so only the order can
        // separate them. Gone has the best score and would win if it were still considered.
        Remember(brain, first, 0.5f);
        Remember(brain, tie, 0.5f);
        Remember(brain, gone, 0.9f);
        EngineObject.Destroy(gone.gameObject);
        f.Characters.Step();

        brain.TargetSelector(player, AIControl.CheckInterval);

        Assert.Same(first, player.Target);
        Assert.Equal(2, brain.TargetHistory.Count);
        Assert.DoesNotContain(gone.InstanceID, brain.TargetHistoryOrder);
    }

    [Fact]
    public void In_the_first_two_seconds_of_an_area_a_character_out_of_combat_keeps_its_lists_and_target()
    {
        using var f = new CombatFixture();
        var observer = f.Npc(1, Vector3.zero);
        var enemy = f.PlayerWithBrain(new Vector3(0f, 0f, 5f));
        f.PutInGame();
        f.Level.LevelState.StartTime = f.Now;
        observer.Target = enemy;
        // Emptied by hand, so that an empty list after the update proves nothing was added.
        observer.enemies.Clear();
        var brain = observer.AiControl!;
        brain.UpdateManaged();
        brain.UpdateTarget();
        Assert.Same(enemy, observer.Target);
        Assert.Empty(observer.enemies);

        // Just past the two seconds. Zeroing EnemyCheck below makes the enemy search due at once,
        // without waiting for its own timer.
        f.StepSeconds(2.1f);
        brain.UpdateManaged();
        observer.Timings.EnemyCheck = 0f;
        brain.UpdateTarget();
        Assert.Contains(enemy, observer.enemies);
        Assert.Contains(observer, observer.Neighbours);
        Assert.DoesNotContain(observer, observer.enemies);
    }
}
