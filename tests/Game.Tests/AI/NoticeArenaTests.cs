using Engine;
using Game.AI;
using Game.Characters;
using Game.Shell;
using Game.Tests.Combat;
using Xunit.Abstractions;
using static Game.Tests.AI.BrainFixture;

namespace Game.Tests.AI;

/// <summary>Three riflemen notice a player who steps into their view, through the whole frame.</summary>
[Collection(RuntimeCollection.Name)]
public class NoticeArenaTests(ITestOutputHelper output)
{
    // Seconds from the player stepping into view 10 m ahead until the first rifleman targets it; the others alarmed by then.
    private static (float Seconds, int Alarmed) Notice(bool sneaking, float night)
    {
        using var f = new CombatFixture();
        new GameObject("Collisions").AddComponent<CollisionManager>();
        f.Characters.Step();
        var riflemen = new[]
        {
            f.Npc(1, new Vector3(-2f, 0f, 0f), name: "Rifleman A"),
            f.Npc(1, new Vector3(0f, 0f, 0f), name: "Rifleman B"),
            f.Npc(1, new Vector3(2f, 0f, 0f), name: "Rifleman C"),
        };
        var player = f.PlayerWithBrain(new Vector3(0f, 0f, 60f), 180f);
        f.Started();
        // the brains seed their rolls from instance ids, which count across every test in the process: pinned here
        for (int k = 0; k < riflemen.Length; k++) riflemen[k].AiControl!.Random.Seed((uint)(k + 1));
        f.Level.NightValue = night;
        player.Flags.IsSneaking = sneaking;
        f.StepSeconds(1f);
        Assert.All(riflemen, r => Assert.Null(r.Target));   // out of reach

        player.transform.position = new Vector3(0f, 0f, 10f);
        float start = f.Now;
        CharacterControl? first = null;
        while (first == null && f.Now - start < 8f)
        {
            f.Characters.Step();
            player.Flags.IsSneaking = sneaking;
            foreach (var r in riflemen) if (ReferenceEquals(r.Target, player)) { first = r; break; }
        }
        Assert.NotNull(first);
        float seconds = f.Now - start;
        f.StepSeconds(1.1f);   // the mates' alarm delay
        int alarmed = riflemen.Count(r => r != first && r.IsAlarmed);
        return (seconds, alarmed);
    }

    [Fact]
    public void A_walking_player_in_view_at_ten_metres_is_noticed_in_one_to_two_seconds_sneaking_later_and_at_night_later_still()
    {
        var walking = Notice(false, 0f);
        var sneaking = Notice(true, 0f);
        var night = Notice(true, 1f);
        output.WriteLine($"noticed after: walking {walking.Seconds:0.00} s, sneaking {sneaking.Seconds:0.00} s, sneaking at night {night.Seconds:0.00} s");

        Assert.InRange(walking.Seconds, 1f, 2f);
        Assert.True(sneaking.Seconds > walking.Seconds, $"sneaking {sneaking.Seconds} walking {walking.Seconds}");
        Assert.True(night.Seconds > sneaking.Seconds, $"night {night.Seconds} sneaking {sneaking.Seconds}");
        Assert.Equal(2, walking.Alarmed);
    }
}
