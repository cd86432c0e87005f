using Engine;
using Engine.Particles;
using Game.Characters;
using Game.Data;
using Game.Hud;
using Game.Shell;
using Game.Tests.Characters;
using Game.Tests.Combat;

namespace Game.Tests.Hud;

/// <summary>
/// A combat level seen through a still camera (behind the player, looking at the raider 6 m ahead), a
/// profile with the combat text option on, the scene's combat text renderers, and the player and a raider each with
/// the frame the character made from the content template.
/// </summary>
internal sealed class UnitFrameFixture : IDisposable
{
    public readonly CombatFixture F = new();
    public readonly CharacterControl Player, Raider;
    public readonly CombatTextRendererParticleSystem Texts;
    public readonly LocalPlayerProfile<CharacterProfile> Profile;
    public readonly Camera View;

    public UnitFrameFixture()
    {
        Profile = F.Characters.WithProfile();
        var rig = new GameObject("View");
        View = rig.AddComponent<Camera>();
        View.fieldOfView = 45f;
        var cam = rig.AddComponent<Game.Presentation.ThirdPersonCamera>();
        cam.enabled = false;
        Level.ThirdPersonCamera = cam;
        rig.transform.SetPositionAndRotation(new Vector3(0, 2, -6), Quaternion.LookRotation(new Vector3(0, -0.1f, 1f)));
        Texts = EngineObject.Instantiate(Content.Load<GameObject>(CombatTextRendererParticleSystem.PrefabPath)).GetComponent<CombatTextRendererParticleSystem>()!;
        Player = F.Player();
        Raider = F.Spawn(CombatFixture.Kind(F.Raiders, name: "Raider"), 1, new Vector3(0, 0, 6), 180f, "Raider");
        Level.Player = Player;
        F.StepSeconds(1f);
        UseTemplateFrame(Player);
        UseTemplateFrame(Raider);
    }

    public LevelController Level => F.Level;
    public ParticleTextRenderer Normal => Texts.TextRendererParticleSystemNormal!;
    public ParticleTextRenderer Critical => Texts.TextRendererParticleSystemCritical!;
    public ParticleTextRenderer Static => Texts.TextRendererParticleSysteStaticText!;

    /// <summary>Every spawn of the three renderers, as "text@renderer".</summary>
    public List<ParticleTextSpawn> AllSpawns() => Normal.Spawns.Concat(Critical.Spawns).Concat(Static.Spawns).ToList();

    public void Step(int frames = 1) => F.Rt.StepFrames(frames, CharacterFixture.Frame);

    // the combat fixture gives each character a bare recording frame; these tests want the one made from the template
    private static void UseTemplateFrame(CharacterControl c)
    {
        Assert.NotNull(c.UnitFrame);
        c.UnitFrameBehavior = c.UnitFrame!.GetComponent<UnitFrame3DBehavior>();
    }

    public void Dispose() => F.Dispose();
}
