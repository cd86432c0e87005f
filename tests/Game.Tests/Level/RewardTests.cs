/*
 * Drives the end screen's revive offer and the effects that rewards apply. A click through
 * ReviveImmemdiate shows a rewarded advert and leaves its reward in RewardedAdInfo.Current;
 * GrantReward then only marks the reward as pending, and a following frame applies it once the
 * level has a player. The tests therefore step the fixture between a grant and the checks on its
 * outcome. The later tests leave the advert out and call ProcessRewardItem or an effect's Apply
 * directly, to pin which targets an effect accepts and what it changes on them.
 */
using Engine;
using Engine.Audio;
using Game.Characters;
using Game.Combat;
using Game.Data;
using Game.Services;
using Game.Shell;
using GameStatus = Game.Shell.GameStatus;
using LevelController = Game.Shell.LevelController;

namespace Game.Tests.Level;

/// <summary>
/// xUnit runs the classes of one collection one after another, which matters here because the tests
/// share static state such as Time, RewardedAdInfo.Current and the Played event.
/// </summary>
[Collection(RuntimeCollection.Name)]
public class RewardTests
{
    // the player died and the round ended on the end screen
    private static RoundFixture Defeated()
    {
        // The fixture starts the round 2 s in the past, so it may be decided on the next frame.
        // The raider has to join before the first step, or the empty enemy team would settle the
        // round as a safe area.
        var f = new RoundFixture();
        var raider = f.AddCharacter(1, "Raider");
        f.Step(2);
        RoundFixture.Kill(f.Player, raider);
        // Kill sets only the slayer and the dead flag, so the health is zeroed by hand; a later
        // reading of 100 then proves that the revive refilled it.
        f.Player.StaticFields.Health = 0f;
        f.Step(2);
        Assert.Equal(GameStatus.EndScreen, f.Level.GameStatus);
        return f;
    }

    [Fact]
    public void Revive_shows_the_rewarded_advert_and_the_revive_is_spent_only_when_its_reward_comes()
    {
        using var f = Defeated();
        var level = f.Level;
        // Neither click is followed by a frame, so the refusal of the second has to come from the
        // click handling itself, not from a later update.
        level.ReviveImmemdiate();
        level.ReviveImmemdiate();   // a second click while its advert shows
        Assert.Equal(1, f.Ads.RewardedShows);
        Assert.Same(level.ReviveReward, RewardedAdInfo.Current.RewardItem);
        Assert.False(level.LevelState.IsReviveActivated, "the click spent the revive before any reward");
        Assert.False(OnEndScreen.IsReviveOffered(level), "the button offers a revive while its advert shows");

        // closed before its end (or never shown): no reward comes, and the next ready advert offers the revive again
        f.Ads.Ready = true;
        f.Step(3);
        Assert.True(OnEndScreen.IsReviveOffered(level), "an advert without its reward spent the revive");
        Assert.Equal(0, f.Player.Revives);

        level.ReviveImmemdiate();
        Assert.Equal(2, f.Ads.RewardedShows);
        LevelControllerHooks.GrantReward();   // the advert's reward
        Assert.True(level.IsRewardPending);
        Assert.Equal(0, f.Player.Revives);    // applied by the next frame, not by the grant
        // These frames apply the pending reward. Besides reviving the player it has to undo the
        // decided round: flags cleared, RoundOverTime back to 0 and the status at EnterWorld,
        // while IsReviveActivated stays set so that the revive counts as used.
        f.Step(2);
        Assert.False(level.IsRewardPending);
        Assert.Equal(1, f.Player.Revives);
        Assert.True(f.Player.RevivedWithKO);
        Assert.Equal(100f, f.Player.StaticFields.Health);
        Assert.True(level.LevelState.IsReviveActivated, "the revive was not counted as used");
        Assert.False(level.LevelState.IsRoundOver);
        Assert.False(level.LevelState.IsVictorySet);
        Assert.False(level.LevelState.IsStatusShown);
        Assert.Equal(0f, level.LevelState.RoundOverTime);
        Assert.Equal(GameStatus.EnterWorld, level.GameStatus);
        Assert.Contains(("ProcessRewardEffect", "name", "Second Wind"), f.Hub.Analytics.Events);
    }

    [Fact]
    public void Revive_with_no_rewarded_advert_ready_shows_nothing_and_keeps_the_revive()
    {
        using var f = Defeated();
        // The advert is withdrawn only after the defeat, so the end screen is reached as usual and
        // readiness is the one condition that stops the click.
        f.Ads.Ready = false;
        f.Level.ReviveImmemdiate();
        Assert.Equal(0, f.Ads.RewardedShows);
        Assert.False(f.Level.LevelState.IsReviveActivated);
        Assert.True(f.Rt.Log.Contains("[LevelController] Revive click ignored: the revive is used, a reward waits or no rewarded advert is ready."));
    }

    [Fact]
    public void Revive_outside_the_end_screen_only_logs()
    {
        // The fixture leaves the status at Playing and no frame is stepped, which is why the
        // logged message names Playing as the actual state.
        using var f = new RoundFixture();
        f.Level.ReviveImmemdiate();
        Assert.Equal(0, f.Ads.RewardedShows);
        Assert.False(f.Level.LevelState.IsReviveActivated);
        Assert.True(f.Rt.Log.Contains("[LevelController] Revive click ignored. Expected EndScreen, actual=Playing."));
    }

    [Fact]
    public void A_granted_reward_waits_for_a_player_and_is_applied_once_there_is_one()
    {
        using var f = Defeated();
        var player = f.Player;
        // The player is taken out of both places that AddCharacter and the fixture filled,
        // Level.Player and the roster of team 0, so neither leads the level back to it.
        f.Level.Player = null;
        f.Level.Teams[0].Characters.Remove(player);
        // Setting the current reward directly replaces the click and its advert; GrantReward needs
        // only this entry.
        RewardedAdInfo.Current.Set(f.Level.ReviveReward, null);
        LevelControllerHooks.GrantReward();
        f.Step(3);
        Assert.True(f.Level.IsRewardPending, "the reward was dropped without a player");
        f.Level.Player = player;
        f.Step(2);
        Assert.False(f.Level.IsRewardPending);
        Assert.Equal(1, player.Revives);
    }

    [Fact]
    public void A_reward_without_a_known_template_plays_the_sound_and_does_nothing_else()
    {
        using var f = new RoundFixture();
        var played = new List<AudioClip>();
        Game.Presentation.ParticleFXSystemExtensions.Played += played.Add;
        // Health well below the maximum of 100 makes an unwanted heal visible, since a full bar
        // would hide it.
        f.Player.StaticFields.Health = 10f;
        // The first reward has no Item, the second an Item of a type that the reward handling does
        // not act on. Both still play a sound, hence the count of 2.
        f.Level.ProcessRewardItem(new RewardItem { DisplayName = "Nothing" });
        f.Level.ProcessRewardItem(new RewardItem { Item = new WeaponDetonation() });
        Assert.Equal(2, played.Count);
        Assert.Equal(10f, f.Player.StaticFields.Health);
        Assert.DoesNotContain(f.Hub.Analytics.Names, n => n.StartsWith("ProcessReward"));
    }

    public enum Who { LivingPlayer, DeadPlayer, LivingNpc }

    /// <summary>
    /// The answer and the trigger are separate results: for a living NPC Apply returns true yet
    /// adds no trigger, so a true answer alone does not mean that the spell took hold.
    /// </summary>
    public static TheoryData<string, Who, bool, bool> SpellEffects => new()
    {
        // effect, target, answer, trigger added
        { nameof(EffectSellPrice), Who.LivingPlayer, true, true },
        { nameof(EffectSellPrice), Who.DeadPlayer, false, false },
        { nameof(EffectSellPrice), Who.LivingNpc, true, false },
        { nameof(EffectCraftingSpeed), Who.DeadPlayer, false, false },
        { nameof(EffectExtraCarryWeight), Who.DeadPlayer, true, true },
        { nameof(EffectExtraCarryWeight), Who.LivingNpc, true, false },
    };

    [Theory]
    [MemberData(nameof(SpellEffects))]
    public void Spell_rewards_act_on_the_player_only_and_mostly_only_while_alive(string kind, Who who, bool answer, bool triggered)
    {
        using var f = new RoundFixture();
        var target = who == Who.LivingNpc ? f.AddCharacter(1, "Trader") : f.Player;
        if (who == Who.DeadPlayer) RoundFixture.Kill(target);
        // The last arm stands for EffectExtraCarryWeight, so a row for a further effect needs its
        // own arm here or it would be tested as that one.
        EffectWithSpell effect = kind switch
        {
            nameof(EffectSellPrice) => new EffectSellPrice(),
            nameof(EffectCraftingSpeed) => new EffectCraftingSpeed(),
            _ => new EffectExtraCarryWeight(),
        };
        effect.Spell = new SpellDescriptor { Id = 207 };
        Assert.Equal(answer, effect.Apply(target, null));
        Assert.Equal(triggered, target.SpellTriggers.Contains(207));
        if (effect is EffectExtraCarryWeight && triggered)
            Assert.Equal(Time.time + EffectExtraCarryWeight.OfferDelay, target.Timings.carryWeightRewardDelay, 3);
    }

    [Fact]
    public void Restore_health_heals_the_living_members_of_the_team_fully_and_the_dead_not_at_all()
    {
        using var f = new RoundFixture();
        var mate = f.AddCharacter(0, "Mate");
        var fallen = f.AddCharacter(0, "Fallen");
        var stranger = f.AddCharacter(1, "Stranger");
        // All four start at 10, so the expected 100, 100, 10, 10 shows who was healed: player and
        // mate, but neither the dead team member nor the character on team 1.
        foreach (var c in new CharacterControl[] { f.Player, mate, fallen, stranger }) c.StaticFields.Health = 10f;
        RoundFixture.Kill(fallen);
        Assert.True(new EffectRestoreHealth().Apply(f.Player, null));
        Assert.Equal(new[] { 100f, 100f, 10f, 10f }, new[] { f.Player, mate, fallen, stranger }.Select(c => c.StaticFields.Health));
        Assert.True(f.Level.LevelState.SlowMotionTime >= Time.unscaledTime + 0.99f);

        // The player on the same team is still alive, so the refusal depends on the target of
        // Apply being dead, not on the whole team being down.
        RoundFixture.Kill(mate);
        mate.StaticFields.Health = 0f;
        Assert.False(new EffectRestoreHealth().Apply(mate, null));
        Assert.Equal(0f, mate.StaticFields.Health);
    }

    [Fact]
    public void Revive_on_an_npc_revives_it_at_full_health_and_leaves_the_round_alone()
    {
        // The round is already lost here, so a revive that treated the NPC like the player would
        // show up as a cleared IsRoundOver or a changed status.
        using var f = Defeated();
        var raider = f.AddCharacter(1, "Fallen raider");
        RoundFixture.Kill(raider);
        raider.StaticFields.Health = 0f;
        Assert.True(new EffectRevive().Apply(raider, null));
        Assert.Equal(1, raider.Revives);
        Assert.Equal(100f, raider.StaticFields.Health);
        Assert.True(f.Level.LevelState.IsRoundOver);
        Assert.Equal(GameStatus.EndScreen, f.Level.GameStatus);
    }
}
