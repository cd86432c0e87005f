/*
 * Checks how a character becomes a player's slave, how it is released, and what happens to its
 * snapshot, persistence and team on the way. Setup builds a level of a given location type with a
 * player and a raider, and AddSlave and RemoveSlave then drive the changes. Neither moves the
 * character to another team at once: they queue an entry in PendingTeamTransfers, which the
 * character step carries out later. The location type decides whether a released slave stays with
 * the place or goes free. ToastLog collects the messages, so each case can count the exact text
 * shown.
 */
using Engine;
using Game.Characters;
using Game.Data;
using Game.World;
using static Game.Tests.Combat.CombatFixture;

namespace Game.Tests.Combat;

/// <summary>Taking and releasing slaves, NPC snapshots and persistence.</summary>
[Collection(RuntimeCollection.Name)]
public class SlaveTests
{
    /// <summary>
    /// The caller owns the returned fixture and must dispose it. The first name and the kind's name
    /// together give the "Ash (Raider)" that the toast checks look for.
    /// </summary>
    private static (CombatFixture F, CharacterControl Player, CharacterControl Npc, ToastLog Toasts) Setup(LocationType place)
    {
        var f = new CombatFixture();
        var toasts = new ToastLog();
        f.Level.CurrentArea = new AreaTemplate { LocationType = place };
        f.Level.PersistentGameObjectsRoot = new GameObject("Persistent objects").transform;
        var player = f.Player();
        player.CharacterProfile = new CharacterProfile();
        var npc = f.Spawn(Kind(f.Raiders, name: "Raider"), 1, new Vector3(0f, 0f, 2f));
        npc.StaticFields.FirstName = "Ash";
        return (f, player, npc, toasts);
    }

    [Fact]
    public void Enslaving_a_persistent_character_keeps_it_only_as_a_slave_snapshot_on_the_players_team()
    {
        var (f, player, npc, toasts) = Setup(LocationType.Generic);
        using var _ = f;
        npc.SetPersistent();
        Assert.True(npc.IsPersistent);
        // The character hangs two levels below the root, under a parent in between, not directly
        // on it.
        Assert.Same(f.Level.PersistentGameObjectsRoot, npc.transform.parent!.parent);

        player.AddSlave(npc);

        var snapshot = Assert.Single(player.CharacterProfile!.Slaves);
        Assert.Same(snapshot, npc.NPCSnapshot);
        Assert.Equal(snapshot.Id, npc.StaticFields.SlaveId);
        Assert.True(npc.IsEnslaved);
        // The two ways of saving exclude each other: once the slave snapshot holds the character,
        // it must no longer be persistent, or it would be kept twice.
        Assert.False(npc.IsPersistent);
        Assert.Contains(npc, player.Fields.Slaves);
        Assert.Contains((npc, 0), f.Level.PendingTeamTransfers);
        Assert.Equal(1, toasts.Count("Ash (Raider) joined!"));
    }

    [Fact]
    public void A_companions_saved_name_shows_as_written_in_every_text_that_names_it()
    {
        var (f, player, npc, toasts) = Setup(LocationType.Generic);
        using var _ = f;
        // A name that looks like markup. Text that inserted it unescaped would have its tags taken
        // as formatting, and PlainText would no longer give the name in full.
        const string name = "<color=red>Ash</b>";
        npc.StaticFields.FirstName = name;
        player.AddSlave(npc);
        var enslave = new GameObject("Enslave").AddComponent<EnslaveTrigger>();
        enslave.CharacterControl = npc;
        var merchant = new GameObject("Merchant").AddComponent<MerchantTrigger>();
        merchant.CharacterControl = npc;
        var lootObject = new GameObject("Loot");
        // The container finds whose body it is through its parent, so it has to hang on the
        // character before it starts.
        lootObject.transform.SetParent(npc.transform, false);
        var loot = lootObject.AddComponent<Lootable>();
        loot.EnsureStarted();

        var shown = new (string Where, string Text)[]
        {
            ("the character sheet", npc.GetDescriptionDynamic()),
            ("the companion's context button", enslave.GetDisplayName()),
            ("the merchant's context button", merchant.GetDisplayName()),
            ("the body's container title", loot.GetDisplayName()),
            ("the parting question", EnslaveTrigger.PartingQuestion(npc.GetCharacterName(), f.Level).Text),
        };
        foreach (var (where, text) in shown)
            Assert.True(Engine.UI.RichText.PlainText(text).Contains(name, StringComparison.Ordinal), where + " shows '" + Engine.UI.RichText.PlainText(text) + "'");
        Assert.Equal(1, toasts.Count(name + " (Raider) joined!"));
    }

    /// <summary>
    /// In a city or at home the released character becomes persistent, keeps its snapshot and
    /// queues no transfer. In the wild it loses both and is queued for team 3.
    /// </summary>
    [Theory]
    [InlineData(LocationType.City, "has been left", true, 0)]
    [InlineData(LocationType.Home, "has been left", true, 0)]
    [InlineData(LocationType.Generic, "has been dismissed", false, 3)]
    public void Releasing_a_slave_leaves_it_with_the_location_at_home_or_in_a_city_and_sets_it_free_in_the_wild(
        LocationType place, string told, bool kept, int team)
    {
        var (f, player, npc, toasts) = Setup(place);
        using var _ = f;
        player.AddSlave(npc);
        // AddSlave has already queued the move to team 0; clearing it makes sure that whatever is
        // found later comes from the release.
        f.Level.PendingTeamTransfers.Clear();

        player.RemoveSlave(npc);

        Assert.Equal(1, toasts.Count("Ash (Raider) " + told));
        Assert.False(npc.IsEnslaved);
        Assert.Empty(player.CharacterProfile!.Slaves);
        Assert.DoesNotContain(npc, player.Fields.Slaves);
        Assert.Equal(kept, npc.IsPersistent);
        Assert.Equal(kept, npc.NPCSnapshot != null);
        if (kept) Assert.Empty(f.Level.PendingTeamTransfers);
        else Assert.Equal((npc, team), Assert.Single(f.Level.PendingTeamTransfers));
        // The start position moves to where the player stood at the release, in all three kinds of
        // place.
        Assert.Equal(player.transform.position, npc.Fields.startPosition);
        Assert.Equal(kept ? "leave" : "dismiss", CharacterControl.ReleaseVerb(f.Level));
    }

    [Fact]
    public void A_character_without_a_snapshot_gets_a_fresh_one_with_a_new_id_each_time_until_one_is_applied()
    {
        var (f, _, npc, _) = Setup(LocationType.Generic);
        using var __ = f;
        // Without an applied snapshot each call builds a new one and stores nothing on the
        // character, so two calls give two ids. Code that needs a lasting id has to apply the
        // snapshot first.
        var first = npc.GetNPCSnapshot();
        var second = npc.GetNPCSnapshot();
        Assert.NotEqual(first.Id, second.Id);
        Assert.True(Ids.IsValid(first.Id));
        Assert.Null(npc.NPCSnapshot);
        Assert.Equal(("Ash", AIBehaviorMode.Defensive, 1), (first.FirstName, first.AiBehavior, first.Team));
        // The snapshot holds the very list the inventory uses, not a copy, so a later change to
        // the items shows in both.
        Assert.Same(npc.Inventory!.Items, first.Inventory);

        // Applying stores this instance on the character, and from then on GetNPCSnapshot returns
        // it with its id unchanged.
        npc.ApplyNPCState(first);
        Assert.Same(first, npc.GetNPCSnapshot());
        Assert.Equal(first.Id, npc.GetNPCSnapshot().Id);
    }

    [Fact]
    public void A_slave_dying_under_permanent_slave_death_is_released_with_a_last_word_and_its_body_goes_to_the_dead_list()
    {
        var (f, player, npc, toasts) = Setup(LocationType.Generic);
        using var _ = f;
        f.Level.GameStatus = Game.Shell.GameStatus.Playing;
        // Permanent death is a difficulty setting, so the level needs one, along with a running
        // game and its player, before the slave dies.
        f.Level.Difficulty = new Game.Shell.GameDifficultySetting { SlavePermanentDeath = true };
        f.Level.Player = player;
        player.AddSlave(npc);
        f.Characters.Step(2);   // the transfer to the player's team

        f.Damage.ApplyDamage(f.Hit(null, npc, 1000f));
        // Death and release are worked off over several frames, so the case lets three seconds
        // pass before it looks at the toast, the profile and the destroyed flag.
        f.StepSeconds(3f);

        Assert.Equal(1, toasts.Count("Ash (Raider) has died!"));
        Assert.False(npc.IsEnslaved);
        Assert.Empty(player.CharacterProfile!.Slaves);
        Assert.True(npc.Flags.IsDestroyed);
    }
}
