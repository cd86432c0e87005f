/*
 * Checks how a round is decided and what follows from it: the status text and its label, the
 * AreaCleared event, the winner, the game status and the reward offers. The tests change
 * characters' flags through RoundFixture and step frames; the level notices the change during
 * those frames and sets IsVictorySet, which marks the round as decided. The fixture puts the start
 * of the round 2 s back, because the level decides nothing during the first second. The last two
 * tests pin the arithmetic of the money offer, its threshold, rounding and scaling.
 */
using Engine;
using Engine.UI;
using Game.Characters;
using Game.Combat;
using Game.Data;
using Game.Hud;
using Game.Services;
using Game.Shell;
using GameStatus = Game.Shell.GameStatus;
using LevelController = Game.Shell.LevelController;

namespace Game.Tests.Level;

[Collection(RuntimeCollection.Name)]
public class RoundLogicTests
{
    public enum Ending { NoEnemies, LastKilled, LastSurrendered, PlayerKilled }

    /// <summary>
    /// Only the player's death moves the status to EndScreen. A round that never had enemies gets
    /// its text but keeps the label hidden and raises no event, unlike one in which the last enemy
    /// was killed or gave up.
    /// </summary>
    public static TheoryData<Ending, string, bool, GameStatus, bool> Endings => new()
    {
        // how the round ends, label, AreaCleared raised, status after, label shown
        { Ending.NoEnemies, LevelController.SafeAreaText, false, GameStatus.Playing, false },
        { Ending.LastKilled, LevelController.AreaClearedText, true, GameStatus.Playing, true },
        { Ending.LastSurrendered, LevelController.AreaClearedText, true, GameStatus.Playing, true },
        { Ending.PlayerKilled, LevelController.DiedText, false, GameStatus.EndScreen, true },
    };

    [Theory]
    [MemberData(nameof(Endings))]
    public void The_round_is_decided_once_with_its_label_event_and_status(Ending ending, string text, bool cleared, GameStatus after, bool labelShown)
    {
        using var f = new RoundFixture();
        var level = f.Level;
        var raider = ending == Ending.NoEnemies ? null : f.AddCharacter(1, "Raider");
        int clearedEvents = 0;
        level.AreaCleared.AddListener(() => clearedEvents++);
        f.Step(5);
        // A check before the ending is staged: with a living raider the round has to be still
        // open, while without enemies these five frames have already decided it.
        Assert.Equal(ending == Ending.NoEnemies, level.LevelState.IsVictorySet);

        switch (ending)
        {
            case Ending.LastKilled:
                RoundFixture.Kill(raider!, f.Player);
                // Kill touches only the character, so the level's kill counter is raised by hand.
                // The surrender case needs no such line, as the level counts Surrendered itself.
                level.LevelState.Kills++;
                break;
            case Ending.LastSurrendered:
                raider!.Flags.IsSurrendered = true;
                break;
            case Ending.PlayerKilled:
                RoundFixture.Kill(f.Player, raider);
                break;
        }
        // More frames than the decision needs, so an event raised again on a later frame would
        // push clearedEvents above 1.
        f.Step(3);
        if (level.IsEndScreen) level.UpdateGameStatus();   // the end-screen task's tick (its tree is off here)

        Assert.True(level.LevelState.IsVictorySet);
        Assert.Equal(text, level.StatusText);
        Assert.Equal(cleared ? 1 : 0, clearedEvents);
        Assert.Equal(after, level.GameStatus);
        Assert.Equal(ending == Ending.PlayerKilled, level.LevelState.IsRoundOver);
        Assert.Equal(labelShown, level.StatusLabel!.activeSelf);
        // The raider is null only for NoEnemies, where the player is expected as the winner, so
        // the null-forgiving operator holds for all four endings.
        Assert.Equal((ending == Ending.PlayerKilled ? raider : f.Player)!.name, level.Winner?.name);
        if (ending == Ending.LastSurrendered) Assert.Equal(1, level.LevelState.Surrendered);
    }

    [Fact]
    public void Nothing_is_decided_during_the_first_second()
    {
        using var f = new RoundFixture();
        var level = f.Level;
        // Overrides the fixture's start of 2 s ago. The frame length has to keep 30 frames within
        // one second and carry 65 past it; with no enemies present, the elapsed time is all that
        // holds the decision back.
        level.LevelState.StartTime = Time.time;
        f.Step(30);
        Assert.False(level.LevelState.IsVictorySet, "decided within the first second");
        f.Step(35);
        Assert.True(level.LevelState.IsVictorySet);
    }

    [Fact]
    public void With_permanent_death_the_round_waits_for_the_players_death()
    {
        using var g = new RoundFixture();
        // The profile flag is what keeps the round open: the raider's death, which would otherwise
        // clear the area, decides nothing, and only the player's own death brings the text.
        g.Player.CharacterProfile = new CharacterProfile { IsPermanentDeath = true };
        var raider = g.AddCharacter(1, "Raider");
        RoundFixture.Kill(raider, g.Player);
        g.Step(5);
        Assert.False(g.Level.LevelState.IsVictorySet, "a living ghost decided the round");
        RoundFixture.Kill(g.Player, raider);
        g.Step(2);
        Assert.Equal(LevelController.DiedText, g.Level.StatusText);
    }

    [Fact]
    public void The_victory_label_hides_two_unscaled_seconds_after_it_shows_with_its_fade()
    {
        using var f = new RoundFixture();
        var raider = f.AddCharacter(1, "Raider");
        f.Step(2);
        RoundFixture.Kill(raider, f.Player);
        f.Level.LevelState.Kills = 1;
        f.Step(2);
        Assert.True(f.Level.StatusLabel!.activeSelf);
        Assert.True(f.Level.StatusLabelFX!.activeSelf, "a victory shows the label's effect");
        // the player plays on under the label: nothing of it may take a click meant for the HUD beneath
        foreach (var g in f.Level.StatusLabelFX.transform.parent!.GetComponentsInChildren<Graphic>())
            Assert.False(g.isActiveAndEnabled && g.raycastTarget, $"'{g.name}' over the HUD takes the pointer");
        // Taken up to two frames after the label came on, which the range of 1.9 to 2.1 s absorbs.
        // Hiding runs in two stages: IsHiding starts the fade, and the object is switched off only
        // when the fade is done.
        float shownAt = Time.unscaledTime;
        Assert.True(f.Rt.StepUntil(() => f.Level.StatusLabelAnimator!.IsHiding, 300));
        Assert.InRange(Time.unscaledTime - shownAt, 1.9f, 2.1f);
        Assert.True(f.Rt.StepUntil(() => !f.Level.StatusLabel.activeSelf, 120), "the faded label stays on");
        // The round is still decided during these frames, so they would expose logic that shows
        // the label again for as long as the victory lasts.
        f.Step(10);
        Assert.False(f.Level.StatusLabel.activeSelf, "the label came back after hiding");
    }

    [Theory]
    [InlineData(true, 2)]    // money and health offers
    [InlineData(false, 0)]   // no rewarded advert ready: no offers, decided all the same
    public void A_won_fight_offers_money_and_health_when_an_advert_is_ready(bool ready, int offers)
    {
        using var f = new RoundFixture();
        f.Ads.Ready = ready;
        var dummy = f.AddCharacter(1, "Dummy");
        // With 5000 health the dummy outlives the 1000 damage, so the offer is computed from
        // logged damage and not cut short by a death.
        dummy.MaxHealth = dummy.StaticFields.Health = 5000f;
        f.Level.DamageSystem!.ApplyDamage(new DamageInfo { Damage = 1000f, Source = f.Player, Target = dummy, CastId = 1, DamageVelocity = Vector3.forward });
        float dealt = f.Level.DamageSystem.GetDamageDone(null, f.Player, 3600f);
        // Keeps the money offer above its minimum of 250 whatever divisor is drawn: 700 / 3.1 ×
        // 1.25 is about 282.
        Assert.True(dealt > 700f, $"only {dealt} damage logged");
        var raider = f.AddCharacter(1, "Raider");
        f.Step(2);
        RoundFixture.Kill(raider, f.Player);
        // Index 0 on team 1 is the dummy, which was added before the raider. Both must be dead, or
        // the area would not count as cleared.
        RoundFixture.Kill(f.Level.Teams[1].Characters[0], f.Player);
        f.Level.LevelState.Kills = 2;
        f.Step(2);
        Assert.Equal(LevelController.AreaClearedText, f.Level.StatusText);
        var queued = f.Offers.Messages.ToList();
        Assert.Equal(offers, queued.Count);
        if (offers == 0) return;
        // the damage dealt / [2.9, 3.1] × 1.25 in scrip, the template left untouched
        var money = (NotficationRewardActionHandler)queued[0].OnClick!;
        // The divisor is random, so only a range can be checked. For 1000 damage it runs from 403
        // (1000 / 3.1 × 1.25, rounded down) to 432 (1000 / 2.9 × 1.25, rounded up).
        Assert.InRange(money.RewardItem!.Value, MathF.Floor(dealt / 3.1f * 1.25f), MathF.Ceiling(dealt / 2.9f * 1.25f));
        Assert.StartsWith("<color=#80FF00>+" + MathExtensions.FormatNumberToString(money.RewardItem.Value) + " ", queued[0].Title);
        Assert.EndsWith(" Scrip</color>", queued[0].Title);
        Assert.Equal(1f, queued[0].Delay);
        Assert.Equal(2f, queued[1].Delay);
        Assert.True(queued[0].Persistent);
        // The offer has to carry its own reward item: writing the amount into the loaded asset
        // would change the value that later loads see.
        Assert.Equal(0f, Content.Load<NotficationRewardActionHandler>("Rewards/VictoryMoney").RewardItem!.Value);
        Assert.IsType<EffectRestoreHealth>(((NotficationRewardActionHandler)queued[1].OnClick!).RewardItem!.Item);
    }

    /// <summary>
    /// The threshold is tested on the raw amount, before rounding. So 250.5 passes and is then
    /// rounded to 250, the even neighbour, while 251.5 goes up to 252. In the first row nothing is
    /// offered and the value is not checked.
    /// </summary>
    [Theory]
    [InlineData(250f, false, 0f)]
    [InlineData(250.5f, true, 250f)]
    [InlineData(251.5f, true, 252f)]
    public void The_money_offer_needs_more_than_250_and_rounds_halves_to_even(float amount, bool offered, float value)
    {
        Assert.Equal(offered, amount > LevelController.MinMoneyReward);
        if (offered) Assert.Equal(value, LevelController.MoneyRewardValue(amount));
    }

    [Fact]
    public void The_money_amount_divides_the_damage_and_scales_by_area_and_difficulty()
    {
        using var f = new RoundFixture();
        var dummy = f.AddCharacter(1, "Dummy");
        dummy.MaxHealth = dummy.StaticFields.Health = 5000f;
        f.Level.DamageSystem!.ApplyDamage(new DamageInfo { Damage = 600f, Source = f.Player, Target = dummy, CastId = 1, DamageVelocity = Vector3.forward });
        float dealt = f.Level.DamageSystem.GetDamageDone(null, f.Player, 3600f);
        Assert.True(dealt > 0f);
        f.Level.CurrentArea = new AreaTemplate { AreaProperties = new AreaProperties { MoneyRewardRate = 2f } };
        f.Level.Difficulty = new GameDifficultySetting { LootScale = 0.5f };
        // The argument 3 takes the place of the random divisor and makes the result exact. Had 600
        // damage been logged, it would be 600 / 3 × 2 × 0.5 × 1.25 = 250.
        Assert.Equal(dealt / 3f * 2f * 0.5f * 1.25f, f.Level.MoneyRewardAmount(3f), 3);
    }
}
