/*
 * Checks two jobs of the level controller: recording quests, quest items and tutorials in the
 * active profile, and moving characters between teams. Quest and tutorial tests go through
 * WithProfile and then compare the profile's lists, the raised events and the analytics log.
 * Transfer tests fill teams with Member, queue moves with TransferTeam and apply them with
 * UpdateTeams, after which membership, relations and collisions are compared. One more test covers
 * the table of item qualities that OnInit builds from the static Config.
 */
using Engine;
using Engine.Physics;
using Game.AI;
using Game.Characters;
using Game.Data;
using Game.Shell;
using LevelController = Game.Shell.LevelController;

namespace Game.Tests.Level;

[Collection(RuntimeCollection.Name)]
public class QuestAndTeamTests
{
    /// <summary>
    /// The profile is filled before OnInit, so the level starts with those quests and items in
    /// place. The game manager is disabled and is here to hold the profile. The caller disposes the
    /// hub.
    /// </summary>
    private static (HubFixture Hub, CharacterProfile Profile) WithProfile(Action<CharacterProfile>? fill = null)
    {
        var f = new HubFixture();
        GameServicesContainer.Default.AddSingleton<IGameObjectLifetimeService>(new EngineGameObjectLifetimeService());
        var gm = new GameObject("gm").AddComponent<GameManager>();
        gm.enabled = false;
        gm.LocalPlayerProfile = new LocalPlayerProfile<CharacterProfile>();
        var profile = gm.LocalPlayerProfile.ActiveProfile!;
        fill?.Invoke(profile);
        f.Level.OnInit();
        return (f, profile);
    }

    [Fact]
    public void Completing_a_quest_again_sends_no_event_and_raises_nothing_but_still_grants_its_new_items()
    {
        var keycard = new QuestItem { Id = "keycard" };
        var map = new QuestItem { Id = "map" };
        var (f, profile) = WithProfile(p => { p.Quests = ["lights-out"]; p.QuestItems = ["keycard"]; });
        using var _ = f;
        var level = f.Level;
        var quest = new Quest { Id = "lights-out", CompleteItems = [keycard, map] };
        int completed = 0, looted = 0;
        quest.OnComplete += _ => completed++;
        map.OnLoot += _ => looted++;
        Assert.True(level.IsCompletedQuest("lights-out"));
        // Drops what was logged so far, so that the comparison of the whole list below sees the
        // events of this call alone.
        f.Analytics.Events.Clear();

        // The quest is already in the profile, so no CompleteQuest event is sent; of its two items
        // keycard is known, and map is added and reported.
        level.CompleteQuest(quest);
        Assert.Equal(0, completed);
        Assert.Equal(0, looted);   // granted items raise no loot event
        Assert.Equal(new (string, string?, string?)[] { ("LootQuestItems", "id", "map") }, f.Analytics.Events);
        Assert.Equal(["keycard", "map"], profile.QuestItems);

        var fresh = new Quest { Id = "second", CompleteItems = [map] };
        fresh.OnComplete += _ => completed++;
        level.CompleteQuest(fresh);
        Assert.Equal(1, completed);
        Assert.Equal(["lights-out", "second"], profile.Quests);
        Assert.Contains(("CompleteQuest", "id", "second"), f.Analytics.Events);
        // Still one: the second quest grants map again, but it is already owned, so nothing more
        // is reported.
        Assert.Single(f.Analytics.Events, e => e.Name == "LootQuestItems");

        var before = profile.QuestItems;
        level.LootQuestItems([keycard, map]);
        Assert.Same(before, profile.QuestItems);   // all known: the profile is left alone

        var badge = new QuestItem { Id = "badge" };
        badge.OnLoot += _ => looted++;
        level.LootQuestItem(badge);
        // The second call finds the badge in the profile and raises nothing. Unlike an item
        // granted by a quest, one looted directly does raise OnLoot.
        level.LootQuestItem(badge);
        Assert.Equal(1, looted);
        Assert.True(level.HasQuestItem(badge));
    }

    [Fact]
    public void A_tutorial_is_recorded_and_reported_once()
    {
        var (f, profile) = WithProfile();
        using var _ = f;
        var staying = new Tutorial { Id = "staying-alive" };
        f.Level.CompleteTutorial(staying);
        f.Level.CompleteTutorial(staying);
        Assert.Equal(["staying-alive"], profile.Tutorials);
        Assert.Single(f.Analytics.Events, e => e.Name == "CompleteTutorial");
        Assert.True(f.Level.IsCompletedTutorial(staying));
    }

    [Fact]
    public void The_quality_table_spans_the_tuning_grades_and_keeps_the_first_of_a_repeated_grade()
    {
        using var f = new HubFixture();
        ItemQualityOption Option(int value, string name) => new() { ItemQuality = new ItemQuality { Value = value, DisplayName = name }, weight = 1 };
        // Config is static and read by OnInit, so it has to be filled before that call.
        LevelController.Config = new CharacterControlBaseConfig();
        // Out of order and with 3 twice: the range runs from the lowest to the highest value, 1 to
        // 5, three distinct grades remain, and Fine stays because it comes before Copy.
        LevelController.Config.GameSettings.ItemQualityOptions = [Option(3, "Fine"), Option(1, "Sturdy"), Option(5, "Relic"), Option(3, "Copy")];
        f.Level.OnInit();
        Assert.Equal(new IntRange(1, 5), f.Level.ItemQualityRange);
        Assert.Equal(3, f.Level.ItemQualities.Grades.Count);
        Assert.Equal("Fine", f.Level.ItemQualities.Get(3).DisplayName);
        Assert.True(f.Rt.Log.Contains("Quality grade 3 is defined twice"));
    }

    /// <summary>
    /// Membership is held in several places: the character's Team, its StaticFields and
    /// NPCSnapshot, and the team's list. They are set alike here so that a transfer starts from a
    /// consistent state. Without a collider a null entry is added, which brings out the missing
    /// collider warning.
    /// </summary>
    private static HubTestCharacter Member(HubFixture f, int team, string name, bool withCollider = true)
    {
        var c = new GameObject(name).AddComponent<HubTestCharacter>();
        c.CharacterTemplate = new CharacterTemplate { DisplayName = name };
        c.StaticFields.Team = team;
        if (withCollider) c.Colliders.Add(c.gameObject.AddComponent<CapsuleCollider>());
        else c.Colliders.Add(null!);
        c.NPCSnapshot = new NPCSnapshot { Team = team };
        f.Level.Teams[team].Characters.Add(c);
        c.Team = f.Level.Teams[team];
        return c;
    }

    [Fact]
    public void A_transfer_moves_the_character_at_the_next_team_update_in_queue_order()
    {
        using var f = new HubFixture();
        var level = f.Level;
        var boss = Member(f, 1, "Boss");
        var captive = Member(f, 1, "Captive", withCollider: false);
        var player = Member(f, 0, "Player");
        // Nonzero times, so that the zeros after the transfer prove a reset.
        captive.Timings.alarmTime = 5f;
        captive.Timings.fleeTime = 6f;
        captive.Timings.giveUpTime = 7f;

        level.TransferTeam(captive, 0);
        // A second move for the same character does not replace the first: both are applied in
        // turn, 1 to 0 to 2, which the warning count of three below shows.
        level.TransferTeam(captive, 2);
        Assert.Contains(captive, level.Teams[1].Characters);   // nothing happens before the team update

        level.UpdateTeams();
        Assert.Empty(level.PendingTeamTransfers);
        Assert.DoesNotContain(captive, level.Teams[0].Characters);
        Assert.DoesNotContain(captive, level.Teams[1].Characters);
        Assert.Contains(captive, level.Teams[2].Characters);
        Assert.Same(level.Teams[2], captive.Team);
        Assert.Equal((2, 2), (captive.StaticFields.Team, captive.NPCSnapshot!.Team));
        Assert.Equal((0f, 0f, 0f), (captive.Timings.alarmTime, captive.Timings.fleeTime, captive.Timings.giveUpTime));
        // each pairing with a missing collider warns with the kind's name: with the boss (leaving 1), the player (joining and leaving 0)
        Assert.Equal(3, f.Rt.Log.Count("Captive has null collider"));
        Assert.Contains(boss, level.Teams[1].Characters);
        Assert.Contains(player, level.Teams[0].Characters);
    }

    [Fact]
    public void After_a_transfer_the_former_teammates_are_semi_hostile_and_the_new_ones_record_nothing()
    {
        using var f = new HubFixture();
        var level = f.Level;
        var boss = Member(f, 1, "Boss");
        var captive = Member(f, 1, "Captive");
        var player = Member(f, 0, "Player");
        level.TransferTeam(captive, 0);
        level.UpdateTeams();
        var relations = level.FactionManager!.UnitRelations;
        // The move records the captive and the teammate left behind as semi-hostile; for the
        // captive and the new teammate no entry is written.
        Assert.Equal(UnitRelation.SemiHostile, relations[new TeamRelation(captive.InstanceID, boss.InstanceID)]);
        Assert.False(relations.ContainsKey(new TeamRelation(captive.InstanceID, player.InstanceID)));
        // New teammates ignore each other's colliders, while the captive and the boss can now
        // collide.
        Assert.True(Physics.GetIgnoreCollision(player.Colliders[0], captive.Colliders[0]), "the new teammates still collide");
        Assert.False(Physics.GetIgnoreCollision(boss.Colliders[0], captive.Colliders[0]));
    }
}
