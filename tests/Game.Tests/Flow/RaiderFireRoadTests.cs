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
    private const string BurstRifleId = "5d0c2f4e-8a61-4b37-9e2d-31a7c4b8f602";

    /// <summary>Every shot of a raider at 3 m lands; even so a 100-health player lasts seconds, not a burst.</summary>
    [Theory]
    [InlineData(Data.ShippedIds.RaiderKind, "Pistol")]
    [InlineData(RaiderRiflemanKind, "BurstRifle")]
    public void A_raider_at_three_metres_takes_seconds_to_kill_a_full_health_player(string kindId, string weapon)
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        var (player, raider) = OneRaider(rt, kindId, 3f);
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

    /// <summary>
    /// A rifleman whose burst rifle winds up and pauses between attacks (an attack cool-down) counts the trigger pulls
    /// its rifle took toward its burst, not the attempts refused while the rifle winds up: the count never runs more
    /// than one attack past the burst's length, and the rifleman keeps attacking between its pauses.
    /// </summary>
    [Fact]
    public void A_rifleman_with_a_wind_up_counts_only_the_shots_its_rifle_took_toward_its_burst()
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        var rifle = ContentDatabase.ById<Weapon>(BurstRifleId);
        var saved = rifle.Config.FireAttackCooldown;
        rifle.Config.FireAttackCooldown = new RangedFloat(2f, 3f);
        try
        {
            var (player, raider) = OneRaider(rt, RaiderRiflemanKind, 6f);
            Assert.True(rifle.Config.PreAttackDelay > 0f);
            int pulls = 0, mostCounted = 0;
            float lastPull = float.NaN, longestQuiet = 0f, start = Time.time;
            rt.StepUntil(() =>
            {
                player.Health = player.MaxHealth;
                var w = raider.Weapon;
                if (w == null) return false;
                if (w.lastFireTrigger != lastPull && w.lastFireTrigger > 0f)
                {
                    if (pulls > 0) longestQuiet = Math.Max(longestQuiet, w.lastFireTrigger - lastPull);
                    lastPull = w.lastFireTrigger;
                    pulls++;
                }
                mostCounted = Math.Max(mostCounted, raider.Timings.fireCounter);
                return false;
            }, 12 * 60);
            Assert.Contains("BurstRifle", raider.Weapon!.name);
            Assert.True(pulls >= 6, $"{pulls} trigger pulls in 12 s");
            int oneAttack = rifle.Config.AIManualShotsScale * rifle.Config.ManualFireShots;
            Assert.True(mostCounted <= rifle.Config.FireCountPerAttack.Max + oneAttack,
                $"the burst counted {mostCounted} shots ({pulls} pulls, the longest quiet {longestQuiet:0.0} s)");
        }
        finally
        {
            rifle.Config.FireAttackCooldown = saved;
        }
    }

    // The first Play of the real main scene with the level's own encounters stood aside, and one raider of the kind
    // the given distance ahead of the player, facing it; the player at full health.
    private static (CharacterControl Player, CharacterControl Raider) OneRaider(EngineRuntime rt, string kindId, float distance)
    {
        var level = MainSceneRoad.StartToMenu(rt);
        level.ChooseZoneLevelWithoutEncounter();   // only the raider below
        rt.Ui.Click("MainMenu/Panel/Band/Buttons/Play");
        Assert.True(rt.StepUntil(() => level.GameStatus == GameStatus.Playing, 6000), $"not playing: {level.GameStatus}");
        var player = level.Player!;
        foreach (var team in level.Teams)
            if (team.Key > 0)
                foreach (var c in team.Value.Characters)
                    if (c != null) c.gameObject.SetActive(false);
        var forward = player.transform.forward;
        var raider = ContentDatabase.ById<CharacterTemplate>(kindId)
            .Instantiate(player.transform.position + forward * distance, Quaternion.LookRotation(-forward), 1)!;
        player.Health = player.MaxHealth;
        return (player, raider);
    }
}
