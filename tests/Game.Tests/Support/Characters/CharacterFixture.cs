using Engine;
using Engine.Animation;
using Game.Characters;
using Game.Combat;
using Game.Data;
using Game.Shell;

namespace Game.Tests.Characters;

/// <summary>
/// A headless runtime with a level controller (its start routine and flow tree off, so tests set the status) and
/// characters built in code: the humanoid rig from content, its animator playing the humanoid controller, an
/// inventory and the character component on the rig's body.
/// </summary>
internal sealed class CharacterFixture : IDisposable
{
    public const float Frame = 1f / 60f;
    public readonly EngineRuntime Rt;
    public readonly LevelController? Level;

    public CharacterFixture(bool withLevel = true)
    {
        Rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        if (!withLevel) return;
        Level = LevelController.CreateIn(Scenes.Active);
        Level.MenuBehavior?.DisableBehavior();
        Level.RunStartRoutine = false;
    }

    public static CharacterTemplate Player => new() { DisplayName = "Player", AIUpdate = false };

    public static CharacterTemplate Npc(string name = "Raider") => new() { DisplayName = name };

    /// <summary>
    /// A character of <paramref name="template"/> on <paramref name="team"/>; <paramref name="parts"/> adds parts to the
    /// body before the character is created (weapons, IK), <paramref name="active"/> false leaves the rig switched off.
    /// </summary>
    public CharacterControl Spawn(CharacterTemplate? template, int team = 1, Action<GameObject>? parts = null, bool active = true, string name = "Character")
        => Spawn<CharacterControl>(template, team, parts, active, name);

    /// <summary>As <see cref="Spawn"/>, with a character component of type <typeparamref name="T"/> (a test double).</summary>
    public T Spawn<T>(CharacterTemplate? template, int team = 1, Action<GameObject>? parts = null, bool active = true, string name = "Character")
        where T : CharacterControl, new()
    {
        var rig = EngineObject.Instantiate(Content.Load<GameObject>(HumanoidRig.ContentPath));
        rig.name = name;
        if (!active) rig.SetActive(false);
        var body = HumanoidRig.BodyOf(rig)!;
        body.runtimeAnimatorController = Content.Load<AnimatorController>(HumanoidAnimatorController.Path);
        var go = body.gameObject;
        parts?.Invoke(go);
        go.AddComponent<CharacterInventoryManager>();
        var c = go.AddComponent<T>();
        c.CharacterTemplate = template;
        c.StaticFields.Team = team;
        return c;
    }

    /// <summary>A weapon object in the right hand of the body being built.</summary>
    public static WeaponControl AddWeapon(GameObject body, Weapon? definition, int priority = 0, WeaponType type = WeaponType.Melee,
        WeaponSubType subType = WeaponSubType.None, bool active = true)
    {
        var hand = body.GetComponent<Animator>()!.GetBoneTransform(HumanBodyBones.RightHand)!.Find(HumanoidRig.WeaponHolderRight)!;
        var go = new GameObject(definition?.DisplayName is { Length: > 0 } n ? n : "Weapon");
        go.transform.SetParent(hand, false);
        var w = go.AddComponent<WeaponControl>();
        w.weaponTemplate = definition;
        w.Priority = priority;
        w.WeaponType = type;
        w.WeaponSubType = subType;
        if (!active) go.SetActive(false);
        return w;
    }

    public static Weapon Weapon(string name, EquipmentSlot slot = EquipmentSlot.Main_Weapon, int n = 0) => new()
    {
        id = $"00000000-0000-4000-8000-0000001{n:x5}", DisplayName = name, ItemClass = ItemClass.Weapon, EquipmentSlot = slot, StackCount = 1,
    };

    /// <summary>A game manager holding a fresh saved game (one character profile, not yet initialised).</summary>
    public LocalPlayerProfile<CharacterProfile> WithProfile()
    {
        GameServicesContainer.Default.AddSingleton<IGameObjectLifetimeService>(new EngineGameObjectLifetimeService());
        var gm = new GameObject("gm").AddComponent<GameManager>();
        gm.enabled = false;
        gm.LocalPlayerProfile = new LocalPlayerProfile<CharacterProfile>();
        return gm.LocalPlayerProfile;
    }

    public void Step(int frames = 1) => Rt.StepFrames(frames, Frame);

    public void Dispose() => Rt.Dispose();
}
