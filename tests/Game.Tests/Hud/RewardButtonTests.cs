/*
 * Checks when the reward button can be clicked, what its mask and labels show, and how a click
 * leads to an advert. Each test builds a Fixture, changes the hub, the player or the scripted
 * adverts, and steps so the button takes in the new state. A click does not show the advert at
 * once: it starts a wait of half a second, after which the offer is checked again. The tests
 * therefore look at both the moment of the click and the time after it.
 */
using Engine;
using Engine.UI;
using Game.Combat;
using Game.Data;
using Game.Hud;
using Game.Presentation;
using Game.Services;
using Game.Shell;
using Game.Tests.Level;
using Game.Tests.Services;

namespace Game.Tests.Hud;

/// <summary>The reward button over the hub with a player and a scripted advert provider.</summary>
[Collection(RuntimeCollection.Name)]
public class RewardButtonTests
{
    /// <summary>
    /// Holds one button with everything it depends on. The field initialisers run in the order
    /// written, before the constructor body, so the hub exists before the adverts are installed and
    /// both are ready when the player is bound.
    /// </summary>
    private sealed class Fixture : IDisposable
    {
        public readonly HubFixture Hub = new();
        public readonly ScriptedAds Ads = ScriptedAds.Install();
        public readonly HubTestCharacter Player;
        /// <summary>
        /// The reward's spell and the tests share this one instance, so adding it to the player is
        /// what the button sees as its own effect.
        /// </summary>
        public readonly CharacterStatusEffect Status = new() { DisplayName = "Pack Mule" };
        public readonly RewardButtonHandler Handler;
        public readonly Button Button;
        public readonly List<string> Sounds = new();

        public Fixture(RewardItem? reward = null, string prefix = "", bool effectReward = true)
        {
            Player = Hub.BindPlayer();
            var canvas = new GameObject("Canvas", typeof(RectTransform));
            canvas.AddComponent<Canvas>();
            // Without a reward from the test, the default is either a carry-weight effect tied to
            // Status or plain money, which has no effect to mask for.
            reward ??= new RewardItem
            {
                DisplayName = "Carry more",
                Item = effectReward
                    ? new EffectExtraCarryWeight { Spell = new SpellDescriptor { Id = 207, Effect = new EffectDescriptor { StatusEffect = Status } } }
                    : ContentDatabase.ById<Item>(Item.MoneyId),
            };
            Handler = RewardButtonHandler.Create((RectTransform)canvas.transform, "Reward", reward, prefix, "On", Vector2.zero, new Vector2(400, 80));
            Button = Handler.GetComponent<Button>()!;
            ParticleFXSystemExtensions.Played += c => Sounds.Add(c.name);
            // One step lets the button work out its state before a test reads it.
            Hub.Step();
        }

        public EngineRuntime Rt => Hub.Rt;

        public bool Masked => Handler.ActiveMask!.gameObject.activeSelf;

        public void Dispose() => Hub.Dispose();
    }

    public static TheoryData<bool, bool, bool, bool> Rules => new()
    {
        // a reward waits, an advert is ready, the reward's effect is on the player: interactable
        { false, true, false, true },
        { true, true, false, false },
        { false, false, false, false },
        { false, true, true, false },
    };

    [Theory]
    [MemberData(nameof(Rules))]
    public void The_button_is_interactable_only_while_the_offer_can_be_taken_and_its_effect_is_not_on(bool pending, bool ready, bool effectOn, bool interactable)
    {
        using var f = new Fixture();
        // a pending reward waits only while there is no player to take it
        if (pending) f.Hub.Level.Player = null;
        // Set after the player is removed, because a bound player would take the reward and clear
        // the wait.
        f.Hub.Level.IsRewardPending = pending;
        f.Ads.Ready = ready;
        if (effectOn) f.Player.TryAddStatusEffect(f.Status, CharacterStatusEffectDescription.Empty);
        f.Hub.Step();
        Assert.Equal(interactable, f.Button.interactable);
        // isActive and IsActive() answer different questions: the field follows whether the button
        // can be clicked, while the method tells whether the reward's effect is on the player.
        // With no advert ready, both are false.
        Assert.Equal(interactable, f.Handler.isActive);
        Assert.Equal(effectOn, f.Masked);
        Assert.Equal(effectOn, f.Handler.IsActive());
    }

    [Fact]
    public void The_mask_follows_the_effect_frame_by_frame()
    {
        using var f = new Fixture();
        Assert.True(f.Button.interactable && !f.Masked);
        f.Player.TryAddStatusEffect(f.Status, CharacterStatusEffectDescription.Empty);
        f.Hub.Step();
        Assert.True(f.Masked && !f.Button.interactable);
        f.Player.RemoveStatusEffect(f.Status);
        f.Hub.Step();
        Assert.True(!f.Masked && f.Button.interactable);
    }

    /// <summary>
    /// Puts on the player the same effect that masks the default button, but here the reward is
    /// money, so the effect has nothing to do with it.
    /// </summary>
    [Fact]
    public void An_item_reward_never_masks()
    {
        using var f = new Fixture(effectReward: false);
        f.Player.TryAddStatusEffect(f.Status, CharacterStatusEffectDescription.Empty);
        f.Hub.Step();
        Assert.False(f.Handler.IsActive());
        Assert.False(f.Masked);
        Assert.True(f.Button.interactable);
    }

    /// <summary>
    /// The label is the prefix followed by the name. An empty name leaves only the prefix and logs
    /// the warning, and a proper name must not log it.
    /// </summary>
    [Theory]
    [InlineData("Carry more", "", "Carry more")]
    [InlineData("Carry more", "Advert: ", "Advert: Carry more")]
    [InlineData("", "Advert: ", "Advert: ")]
    public void The_labels_carry_the_prefix_and_the_rewards_name(string name, string prefix, string label)
    {
        using var f = new Fixture(new RewardItem { DisplayName = name }, prefix);
        Assert.Equal(label, f.Handler.Texts.Single().text);
        Assert.Equal(name.Length == 0, f.Rt.Log.Contains(RewardButtonHandler.NoNameOnTextsWarning));
    }

    [Fact]
    public void A_click_plays_its_sound_and_starts_the_advert_half_a_second_later_once_whatever_the_clicks_in_between()
    {
        using var f = new Fixture();
        f.Rt.Ui.Click(f.Button);
        Assert.True(f.Rt.Log.Contains("[RewardButtonHandler] Click. RewardItem.DisplayName='Carry more', Button='Reward'"));
        // The sound and the pending state come with the click itself, before any time has passed.
        Assert.Single(f.Sounds);
        Assert.True(f.Handler.IsStartPending);
        f.Rt.Ui.Click(f.Button);   // a second click inside the wait
        Assert.True(f.Rt.Log.Contains("[RewardButtonHandler] Click ignored: the advert is about to start."));
        Assert.Single(f.Sounds);
        Assert.Equal(0, f.Ads.RewardedShows);
        // The advert's reward is recorded only when it starts, so nothing is set during the wait.
        Assert.Null(RewardedAdInfo.Current.RewardItem);

        f.Rt.StepSeconds(0.5f, HubFixture.Frame);
        Assert.False(f.Handler.IsStartPending);
        Assert.Equal(1, f.Ads.RewardedShows);
        Assert.Same(f.Handler.RewardItem, RewardedAdInfo.Current.RewardItem);
        Assert.Contains(("RewardButtonClick", "text", "Reward"), f.Hub.Analytics.Events);
        // Sixty more frames give the ignored second click time to show up as a second advert, if
        // it had been queued.
        f.Hub.Step(60);
        Assert.Equal(1, f.Ads.RewardedShows);
        Assert.False(f.Button.interactable);   // the advert shows: nothing ready
    }

    /// <summary>
    /// The offer is checked once more when the wait ends. If it can no longer be taken, no advert
    /// shows and no analytics event is sent.
    /// </summary>
    [Fact]
    public void An_offer_gone_during_the_wait_shows_nothing_and_a_nameless_reward_warns_on_its_click()
    {
        // This reward has no name at all, unlike the empty one above, and the log writes it as
        // <null>.
        using var f = new Fixture(new RewardItem());
        f.Rt.Ui.Click(f.Button);
        Assert.True(f.Rt.Log.Contains("[RewardButtonHandler] Click. RewardItem.DisplayName='<null>', Button='Reward'"));
        Assert.True(f.Rt.Log.Contains(RewardButtonHandler.NoNameOnClickWarning));
        f.Hub.Level.Player = null;             // so that the reward below waits
        f.Hub.Level.IsRewardPending = true;   // another offer's reward came meanwhile
        f.Rt.StepSeconds(0.6f, HubFixture.Frame);
        Assert.Equal(0, f.Ads.RewardedShows);
        Assert.DoesNotContain(f.Hub.Analytics.Events, e => e.Name == "RewardButtonClick");

        // the wait is real time: a paused game counts it the same
        f.Hub.Level.IsRewardPending = false;
        f.Hub.Level.Player = f.Player;
        Time.timeScale = 0f;
        // The button needs a frame to become clickable again after the pending reward is cleared
        // and the player is back.
        f.Hub.Step();
        f.Rt.Ui.Click(f.Button);
        // 0.4 s is still inside the half second, and the next 0.15 s passes it, all with the time
        // scale at 0.
        f.Rt.StepSeconds(0.4f, HubFixture.Frame);
        Assert.Equal(0, f.Ads.RewardedShows);
        f.Rt.StepSeconds(0.15f, HubFixture.Frame);
        Assert.Equal(1, f.Ads.RewardedShows);
    }
}
