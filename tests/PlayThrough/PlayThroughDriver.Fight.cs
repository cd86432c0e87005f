using Engine;
using Game.Characters;
using Game.Shell;

namespace Hollowmark.PlayThrough;

// Finding NPCs by querying the teams, closing in along the path, aiming by the view and firing with the HUD's keys.
public sealed partial class PlayThroughDriver
{
    /// <summary>Frames one fight may take before the driver gives up on that NPC.</summary>
    public const int FightFrames = 60 * 60;

    private bool firing;

    /// <summary>The NPC the last won fight killed (its body is what the road loots).</summary>
    public CharacterControl? LastKilled { get; private set; }

    /// <summary>Within this many metres a gun stops walking and fires when its sights hold the enemy.</summary>
    public const float GunStandRange = 12f;

    /// <summary>The living NPCs in the level the player's side is hostile to (by the team relations), nearest first.</summary>
    /// <summary>The hostile NPCs in a fight with the player: aiming at it, or in combat within 20 m.</summary>
    public List<CharacterControl> Fighting()
    {
        var player = Level.Player;
        var list = Hostiles();
        if (player == null) return list;
        var from = player.transform.position;
        list.RemoveAll(c => c.Target != player && !(c.IsInCombat && PlanarDistance(from, c.transform.position) < 20f));
        return list;
    }

    public List<CharacterControl> Hostiles()
    {
        var list = new List<CharacterControl>();
        var level = Level;
        var player = level.Player;
        if (player == null || player.AiControl == null) return list;
        foreach (var team in level.Teams)
        {
            if (team.Key == player.StaticFields.Team) continue;
            foreach (var c in team.Value.Characters)
                if (c != null && !c.IsDead && c != player && (player.AiControl.CanEngage(c) || player.AiControl.IsSemiNeutral(c))) list.Add(c);
        }
        var from = player.transform.position;
        list.Sort((x, y) => PlanarDistance(from, x.transform.position).CompareTo(PlanarDistance(from, y.transform.position)));
        return list;
    }

    /// <summary>The body of any character not on the player's team that lies dead in the level.</summary>
    public List<CharacterControl> Bodies()
    {
        var list = new List<CharacterControl>();
        foreach (var c in Objects.FindAll<CharacterControl>(includeInactive: false))
            if (c != null && c.IsDead && !c.IsPlayer) list.Add(c);
        var from = Player.transform.position;
        list.Sort((x, y) => PlanarDistance(from, x.transform.position).CompareTo(PlanarDistance(from, y.transform.position)));
        return list;
    }

    private void HoldFire(bool down)
    {
        if (firing == down) return;
        firing = down;
        if (down) rt.Input.MouseDown(1);
        else rt.Input.MouseUp(1);
    }

    /// <summary>Everything let go: keys, the drag, the fire button.</summary>
    public void LetGo()
    {
        StopWalking();
        EndDrag();
        HoldFire(false);
    }

    /// <summary>Where the driver stands to shoot: a melee weapon from arm's length, a gun from inside its reach (at most 6 m: a pistol scatters).</summary>
    private static float FightRange(CharacterControl player)
    {
        var weapon = player.Weapon;
        if (weapon == null || weapon.IsMelee) return 1.4f;
        return Math.Clamp(weapon.MaxRange * 0.7f, 2f, 6f);
    }

    /// <summary>
    /// Fights <paramref name="target"/> until it dies: walks the path to within the weapon's reach and a straight
    /// line, turns the view onto it, holds the fire button while the player's target is an enemy in front, reloads an
    /// empty gun with the reload key and changes to another weapon when nothing is left to load. Returns whether it died;
    /// a death of the player ends the fight too.
    /// </summary>
    public bool Kill(CharacterControl target, int maxFrames = FightFrames)
    {
        Stats.Fights++;
        HoldAGun();
        Note($"fight {target.name} at {target.transform.position} ({PlanarDistance(Player.transform.position, target.transform.position):0.0} m), holding {Player.Weapon?.name}");
        int reloadAt = -1000, switchAt = -1000, healAt = -1000;
        PlanPath(target.transform.position);
        for (int i = 0; i < maxFrames; i++)
        {
            var level = Level;
            var player = level.Player;
            if (target == null || target.IsDead) break;
            if (player == null || player.IsDead || level.GameStatus != GameStatus.Playing) break;
            var p = player.transform.position;
            var t = target.transform.position;
            float dist = PlanarDistance(p, t);
            if (--repathIn <= 0 || PlanarDistance(t, pathGoal) > 1f) PlanPath(t);
            var weapon = player.Weapon;
            bool aimed = player.Target != null && !player.Target.IsDead && player.enemies.Contains(player.Target);
            // a gun stands and fires once the player's sights hold an enemy in a straight line (a shot on the move
            // scatters more, and walking in meets the whole group; the sights hold only what is in view); a blade closes to
            // arm's length
            bool standAndFire = aimed && player.Target == target && weapon != null && !weapon.IsMelee && dist < GunStandRange;
            bool inReach = standAndFire || (dist <= FightRange(player) && cornerCount <= 2);
            if (!inReach) WalkStep(t);
            else StopWalking();
            // the view kept on the target all the way: a shot goes where the cross-hair is
            bool facing = TurnViewStep(t + Vector3.up, 2.5f) || MathF.Abs(YawError(t)) < 5f;
            HoldFire((inReach || dist < 15f) && facing && aimed && weapon != null && !weapon.IsReloading);
            if (weapon != null && !weapon.IsMelee && !weapon.IsReloading && Time.frameCount - reloadAt > 90)
            {
                if (player.IsOutOfAmmo && Time.frameCount - switchAt > 120)
                {
                    Note($"{weapon.name} is out of ammunition: next weapon (Q)");
                    rt.Input.Tap(Key.Q);
                    switchAt = Time.frameCount;
                }
                else if (!weapon.HasAnyAmmo)
                {
                    rt.Input.Tap(Key.R);
                    reloadAt = Time.frameCount;
                }
            }
            if (i % 60 == 0)
                Note($"  {dist:0.0} m, corners {cornerCount}, view {YawError(t):0}°, target {player.Target?.name ?? "none"}, fire {firing}, "
                    + $"{weapon?.name} {weapon?.GetEquipedItemSlotItem()?.Charges}, health {player.StaticFields.Health:0} / {target.StaticFields.Health:0}");
            if (player.HealthPct < 35f && Time.frameCount - healAt > 300)
            {
                rt.Input.Tap(Key.H);   // a bandage or first aid, when the player holds one
                healAt = Time.frameCount;
            }
            Frame();
        }
        LetGo();
        Frames(2);
        bool died = target == null || target.IsDead;
        if (died)
        {
            LastKilled = target;
            Stats.Kills++;
            Done("kill");
        }
        else Note($"the fight with {target!.name} ended undecided (player {(Level.Player is { IsDead: true } ? "dead" : "alive")})");
        return died;
    }

    /// <summary>Fights the nearest hostile NPCs until one dies or <paramref name="tries"/> fights ended without a kill.</summary>
    public bool KillOne(int tries = 6)
    {
        for (int i = 0; i < tries; i++)
        {
            if (Level.Player is { IsDead: true } && !AfterDeath()) return false;
            if (Level.GameStatus != GameStatus.Playing) return false;
            var hostiles = Hostiles();
            if (hostiles.Count == 0) return false;
            var target = hostiles[Math.Min(Pick(3), hostiles.Count - 1)];
            // between fights, up to strength first
            if (Player.HealthPct < 70f) Heal(85f);
            if (!StillPlaying()) continue;
            if (Kill(target)) return true;
        }
        if (Level.Player is { IsDead: true }) AfterDeath();
        return false;
    }

    /// <summary>A tool in hand (the first-aid kit while it is used), not a weapon to fight with.</summary>
    private static bool IsTool(Game.Combat.WeaponControl? w) => w != null && w.weaponTemplate is { IsToolWeapon: true };

    /// <summary>The weapon-slot key until a gun with ammunition is in hand (at most a round of the slots); melee or bare hands stay when there is none.</summary>
    public void HoldAGun()
    {
        var player = Player;
        for (int i = 0; i < 5; i++)
        {
            var w = player.Weapon;
            if (w != null && !w.IsMelee && !IsTool(w) && !player.IsOutOfAmmo && !player.IsEnslaved) return;
            var before = w;
            Tap(Key.Q, 2);
            Until(() => player.Weapon != before && !player.Flags.PendingWeaponChange, 60);
            Frames(10);
        }
        Note($"no gun to hold: {player.Weapon?.name}");
    }
}
