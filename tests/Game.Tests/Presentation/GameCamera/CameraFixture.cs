using Engine;
using Game.Characters;
using Game.Data;
using Game.Presentation;
using Game.Shell;
using Game.Tests.Characters;

namespace Game.Tests.Presentation.GameCamera;

/// <summary>
/// A headless level controller with the shipped game camera rig (the main camera with the game camera, shake,
/// recoil, sway, post values and the roof and wall checks) and a player character built in code as its target.
/// </summary>
internal sealed class CameraFixture : IDisposable
{
    public const float Frame = CharacterFixture.Frame;
    public readonly CharacterFixture Chars;
    public readonly GameObject Rig;
    public readonly ThirdPersonCamera Cam;
    public readonly CharacterControl Player;

    public CameraFixture(Action<GameObject>? playerParts = null, Settings? settings = null)
    {
        Chars = new CharacterFixture();
        if (settings != null)
        {
            var manager = new GameObject("SettingsManager").AddComponent<SettingsManager>();
            manager.ApplySettings(new LocalPlayerProfile<CharacterProfile> { Settings = settings });
        }
        Rig = EngineObject.Instantiate(Content.Load<GameObject>(MainSceneBuilder.GameCameraPath));
        Cam = Rig.GetComponent<ThirdPersonCamera>()!;
        Level.MainCamera = Rig.GetComponent<Engine.Camera>();
        Level.ThirdPersonCamera = Cam;
        Player = Chars.Spawn(CharacterFixture.Player, team: 0, parts: playerParts, name: "Player");
        Level.Player = Player;
        Chars.Step();
        Cam.SetCameraTarget(Player);
    }

    public EngineRuntime Rt => Chars.Rt;

    public LevelController Level => Chars.Level!;

    public Transform CamT => Rig.transform;

    public Engine.Camera View => Level.MainCamera!;

    /// <summary>A mode of its own, with whatever the test sets, made the selected one.</summary>
    public CameraConfig Mode(Action<CameraConfig>? set = null)
    {
        var c = new CameraConfig { name = "Test mode" };
        set?.Invoke(c);
        Cam.CameraConfigCollection = [c];
        Cam.Config = c;
        Cam.ConfigOverride = null;
        return c;
    }

    public void Step(int frames = 1) => Rt.StepFrames(frames, Frame);

    public void Seconds(float s) => Rt.StepSeconds(s, Frame);

    public void Dispose() => Chars.Dispose();
}
