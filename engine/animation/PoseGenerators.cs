using Engine.Animation.Poses;

namespace Engine.Animation;

/// <summary>
/// The pose generators by the name clips give in "pose". The built-in set covers standing, walking
/// to sprinting, weapon holds, firing, flinching, falling, lying and getting up, and the poses of the
/// override layers: sneaking and stealth, injury and leaning, idle fidgets, one-handed carrying,
/// reloading, the drawn bow, knock-out, sleep and burning; game code may add more at start. An unknown name holds the neutral pose.
/// </summary>
public static class PoseGenerators
{
    public const string Neutral = "Neutral";
    public const string Idle = "Idle";
    public const string Gait = "Gait";
    public const string TwoHandHold = "TwoHandHold";
    public const string OneHandHold = "OneHandHold";
    public const string MeleeHold = "MeleeHold";
    public const string FireKick = "FireKick";
    public const string HitFlinch = "HitFlinch";
    public const string KnockDown = "KnockDown";
    public const string GetUp = "GetUp";
    public const string DeathFall = "DeathFall";
    public const string Sneak = "Sneak";
    public const string Stealth = "Stealth";
    public const string Injured = "Injured";
    public const string Lean = "Lean";
    public const string IdleShift = "IdleShift";
    public const string OneHandCarry = "OneHandCarry";
    public const string Reload = "Reload";
    public const string BowDraw = "BowDraw";
    public const string KnockOut = "KnockOut";
    public const string Sleep = "Sleep";
    public const string Burning = "Burning";

    private static readonly Dictionary<string, IPoseGenerator> s_builtIn = new(StringComparer.Ordinal)
    {
        [Neutral] = new NeutralPose(),
        [Idle] = new IdlePose(),
        [Gait] = new GaitPose(),
        [TwoHandHold] = new HoldPose(1),
        [OneHandHold] = new HoldPose(2),
        [MeleeHold] = new HoldPose(3),
        [FireKick] = new FireKickPose(),
        [HitFlinch] = new HitFlinchPose(),
        [KnockDown] = new KnockDownPose(),
        [GetUp] = new GetUpPose(),
        [DeathFall] = new DeathFallPose(),
        [Sneak] = new SneakPose(deep: false),
        [Stealth] = new SneakPose(deep: true),
        [Injured] = new InjuredPose(),
        [Lean] = new LeanPose(),
        [IdleShift] = new IdleShiftPose(),
        [OneHandCarry] = new OneHandCarryPose(),
        [Reload] = new ReloadPose(),
        [BowDraw] = new BowPose(),
        [KnockOut] = new KnockOutPose(),
        [Sleep] = new SleepPose(),
        [Burning] = new BurningPose(),
    };

    private static readonly Dictionary<string, IPoseGenerator> s_added = new(StringComparer.Ordinal);

    static PoseGenerators()
    {
        StaticState.Register(() => s_added.Clear());
    }

    /// <summary>Adds or replaces a generator for this runtime.</summary>
    public static void Register(string name, IPoseGenerator generator)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        s_added[name] = generator ?? throw new ArgumentNullException(nameof(generator));
    }

    public static bool Exists(string? name) => name != null && (s_added.ContainsKey(name) || s_builtIn.ContainsKey(name));

    /// <summary>The generator for a name; the neutral pose for an unknown or empty one.</summary>
    public static IPoseGenerator Get(string? name)
    {
        if (string.IsNullOrEmpty(name)) return s_builtIn[Neutral];
        if (s_added.TryGetValue(name, out var g)) return g;
        return s_builtIn.TryGetValue(name, out g) ? g : s_builtIn[Neutral];
    }
}
