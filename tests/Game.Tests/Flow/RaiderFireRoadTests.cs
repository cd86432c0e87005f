using Engine;
using Game.Characters;
using Game.Data;
using Game.Shell;

namespace Game.Tests.Flow;

/// <summary>How fast a raider's gun takes the player down in the generated level of the real main scene, brains on.</summary>
[Collection(RuntimeCollection.Name)]
public class RaiderFireRoadTests
{
    private const string RaiderRiflemanKind = "67b335a3-84d2-4238-970d-2b9c84d7c066";

    /// <summary>Every shot of a raider at 3 m lands; even so a 100-health player lasts seconds, not a burst.</summary>
    [Theory]
    [InlineData(Data.CharacterContentTests.RaiderKind, "Pistol")]
    [InlineData(RaiderRiflemanKind, "BurstRifle")]
    public void A_raider_at_three_metres_takes_seconds_to_kill_a_full_health_player(string kindId, string weapon)
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        var level = MainSceneRoadTests.StartToMenu(rt);
        level.ChooseZoneLevelWithoutEncounter();   // only the raider below
        rt.Ui.Click("MainMenu/Panel/Band/Buttons/Play");
        Assert.True(rt.StepUntil(() => level.GameStatus == GameStatus.Playing, 6000), $"not playing: {level.GameStatus}");
        var player = level.Player!;
        // the level's own encounters stand aside: one raider against the player
        foreach (var team in level.Teams)
            if (team.Key > 0)
                foreach (var c in team.Value.Characters)
                    if (c != null) c.gameObject.SetActive(false);
        var forward = player.transform.forward;
        var raider = ContentDatabase.ById<CharacterTemplate>(kindId)
            .Instantiate(player.transform.position + forward * 3f, Quaternion.LookRotation(-forward), 1)!;
        player.Health = player.MaxHealth;
        Assert.Equal(100f, player.MaxHealth);

        float firstHit = -1f;
        Assert.True(rt.StepUntil(() =>
        {
            if (firstHit < 0f && player.Health < player.MaxHealth - 0.5f) firstHit = Time.time;
            return player.IsDead || (firstHit >= 0f && Time.time - firstHit > 3f);
        }, 1800), "the raider never hit the player");
        Assert.Contains(weapon, raider.Weapon!.name);
        Assert.False(player.IsDead, $"dead {Time.time - firstHit:0.00} s after the first hit of the {weapon}");
        Assert.True(player.Health > 0f);
    }
}
