using Engine;
using Engine.Animation;
using Game.Characters;
using Game.Data;
using Game.Shell;
using Game.Tests.Combat;
using Game.Tests.Data;

namespace Game.Tests.Characters;

/// <summary>
/// Characters of the shipped kinds made in a level in play, both before the first frame and from a behaviour's update
/// in the middle of play: a second later each stands on its feet at full health, and a gunman holds its gun.
/// </summary>
[Collection(RuntimeCollection.Name)]
public class FreshSpawnTests
{
    public const string MilitiaKind = "58124e34-b2bd-4bf3-8558-ce883ac6f14f";
    public const string RiflemanKind = "67b335a3-84d2-4238-970d-2b9c84d7c066";

    /// <summary>Makes its characters in its first update after <see cref="AtFrame"/> frames.</summary>
    private sealed class LateSpawner : ScriptBehaviour
    {
        public int AtFrame;
        public (string Kind, int Team, Vector3 At)[] Orders = [];
        public readonly List<CharacterControl> Made = new();
        private int frames;

        protected override void Update()
        {
            if (frames++ != AtFrame) return;
            foreach (var (kind, team, at) in Orders)
                Made.Add(Make(kind, team, at));
        }
    }

    private static CharacterControl Make(string kind, int team, Vector3 at)
        => ContentDatabase.ById<CharacterTemplate>(kind).Instantiate(at, Quaternion.identity, team)!;

    public static TheoryData<string, int, bool> Kinds => new()
    {
        // kind, team, made mid-play
        { ShippedIds.PlayerKind, 0, false },
        { ShippedIds.PlayerKind, 0, true },
        { MilitiaKind, 2, false },
        { MilitiaKind, 2, true },
        { RiflemanKind, 1, false },
        { RiflemanKind, 1, true },
        { ShippedIds.RaiderKind, 1, true },
    };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void A_fresh_character_stands_at_full_health_a_second_later_and_a_gunman_holds_its_gun(string kind, int team, bool midPlay)
    {
        using var f = new CombatFixture();
        GameTables.LoadCurrent();
        new GameObject("Collisions").AddComponent<CollisionManager>();
        f.PutInGame();
        // a player and a raider far apart keep the round undecided
        Make(ShippedIds.PlayerKind, 0, new Vector3(0f, 0f, -60f));
        Make(ShippedIds.RaiderKind, 1, new Vector3(0f, 0f, 60f));
        CharacterControl c;
        if (midPlay)
        {
            var spawner = new GameObject("Spawner").AddComponent<LateSpawner>();
            spawner.AtFrame = 300;
            spawner.Orders = [(kind, team, new Vector3(0f, 0f, 0f))];
            Assert.True(f.Rt.StepUntil(() => spawner.Made.Count > 0, 400, CharacterFixture.Frame), "nothing was made");
            c = spawner.Made[0];
        }
        else
        {
            c = Make(kind, team, Vector3.zero);
        }
        f.StepSeconds(1f);
        Assert.Equal(GameStatus.Playing, f.Level.GameStatus);

        Assert.False(c.IsDead, "dead");
        Assert.False(c.IsLayingDown, "lying down");
        Assert.True(c.MaxHealth > 0f);
        Assert.Equal(c.MaxHealth, c.Health);
        var hips = c.Animator!.GetBoneTransform(HumanBodyBones.Hips)!;
        Assert.True(hips.position.y - c.transform.position.y > 0.7f, $"hips {hips.position.y - c.transform.position.y:0.00} m over the feet");

        if (!c.IsAI) return;
        var best = c.AiControl!.GetBestWeapon();
        Assert.NotNull(best);
        Assert.NotNull(c.Weapon);
        Assert.Same(best!.Weapon, c.Weapon!.weaponTemplate);
        Assert.False(c.Weapon.IsMelee, $"holds {c.Weapon}");
    }
}
