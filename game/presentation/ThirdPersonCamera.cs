using Engine;
using Engine.Audio;
using Game.Characters;
using Game.Data;
using Game.Shell;

namespace Game.Presentation;

/// <summary>
/// The game camera: one per scene, on the main camera, owned by the level controller. Late in each frame it runs
/// its effects (<see cref="UpdateCameraEffects"/>), its follow law (<see cref="UpdateCamera"/>) and its shake
/// (<see cref="UpdateCameraShake"/>), in that order. The mode in force is <see cref="CurrentConfig"/>: a trigger's or
/// the roof check's <see cref="ConfigOverride"/>, else the selected <see cref="Config"/>, replaced by its manual-aim
/// mode while the player's weapon aims by hand.
/// </summary>
public partial class ThirdPersonCamera : ScriptBehaviour
{
    // ----- authored references and settings
    public CameraShake? CameraShake;
    public CameraRecoil? CameraRecoil;
    /// <summary>The camera's own listener, switched off while the player carries one.</summary>
    public AudioListener? AudioListener;
    public Camera? MainCamera;
    public ThirdPersonCameraBump? ThirdPersonCameraBump;

    /// <summary>The modes the player cycles through; must hold at least one.</summary>
    public CameraConfig[] CameraConfigCollection = [];
    public CameraConfig? IndoorThirdPersonBaseConfig;
    public CameraConfig? IndoorFirstPersonBaseConfig;

    /// <summary>The selected mode; survives between levels.</summary>
    public CameraConfig? Config;
    /// <summary>A temporary mode set by triggers and by the roof check.</summary>
    public CameraConfig? ConfigOverride;

    public float RoundOverFOV = 60f;
    public Vector3 CamRoundOverPosition = new(0f, 2f, -8f);
    public bool RoundOverEffect;
    /// <summary>Pitch and roll of the followed rotation held within ±5 degrees.</summary>
    public bool LimitXZ = true;
    /// <summary>Read by character steering, which holds the steering point's z within ±<see cref="StrictMovement2DRange"/>.</summary>
    public bool StrictMovement2D;
    public float StrictMovement2DRange = 1f;
    /// <summary>Copied into the stashed player data by the screen states; the camera never changes it.</summary>
    public Vector3 UserRotation;
    /// <summary>Switches the post-processing targets off.</summary>
    public bool DisableEffects;

    /// <summary>The mode a camera with none authored takes at start.</summary>
    public const string DefaultModePath = "Camera/ThirdPerson";

    /// <summary>Whether near geometry is dithered this frame: set by the follow law, pushed as the global keyword "DITHERING_ON" at the end of the camera's late step.</summary>
    public static bool Dithering;

    // ----- runtime state
    /// <summary>The character followed.</summary>
    [NotAuthored] public CharacterControl? CamTarget;
    [NotAuthored] public Transform? CameraTransform;
    [NotAuthored] public MobilePostProcessing? MobilePostProcessing;
    [NotAuthored] public JitterMotion? JitterMotion;
    [NotAuthored] public CameraVariables CameraVariables = CameraVariables.Initial;
    [NotAuthored] public MeleeCameraState MeleeCameraState;
    [NotAuthored] public CameraConfig? lastCameraConfig;
    public readonly Plane[] planes = new Plane[6];
    [NotAuthored] public bool LookResetPending;
    [NotAuthored] public float SpectateTime;
    [NotAuthored] public Vector3 CamTargetPosition;
    [NotAuthored] public Vector3 CamTargetLook;
    [NotAuthored] public bool looking;
    /// <summary>The camera turns its manual look toward this object every frame while it is set.</summary>
    [NotAuthored] public GameObject? ManualLookTarget;

    private LevelController? level;
    private SettingsManager? settingsManager;

    // a mode nobody authored: what CurrentConfig answers with no collection and no selection
    private static CameraConfig? s_fallback;

    static ThirdPersonCamera()
    {
        StaticState.Register(() =>
        {
            Dithering = false;
            s_fallback = null;
        });
    }

    private static CameraConfig Fallback => s_fallback ??= new CameraConfig { name = "Default" };

    /// <summary>
    /// The mode in force: the override when set, else the selection; while playing, with the player holding a weapon
    /// that aims by hand and not sprinting, that mode's <see cref="CameraConfig.ManualAimConfig"/> when it has one.
    /// Setting writes the override.
    /// </summary>
    public CameraConfig CurrentConfig
    {
        get
        {
            var taken = ConfigOverride ?? Config ?? Fallback;
            var lv = Level;
            if (lv != null && lv.IsPlaying && taken.ManualAimConfig != null)
            {
                var player = lv.Player;
                if (player != null && player.Weapon != null && player.Weapon.IsManualAim && !player.IsSprinting) return taken.ManualAimConfig;
            }
            return taken;
        }
        set => ConfigOverride = value;
    }

    public bool IsConfigOverride => ConfigOverride != null;

    /// <summary>The orientation the follow law left this frame, before shake, recoil and punch.</summary>
    public Quaternion GameplayRotation => CameraVariables.BaseRotation;
    public Vector3 GameplayForward => CameraVariables.BaseForward;

    private LevelController? Level => level != null ? level : level = LevelController.Instance;

    protected override void Start()
    {
        level = LevelController.Instance;
        settingsManager = SettingsManager.Instance;
        if (MainCamera == null && level != null) MainCamera = level.MainCamera;
        if (MainCamera == null) MainCamera = GetComponent<Camera>();
        if (MainCamera != null)
        {
            CameraTransform = MainCamera.transform;
            MobilePostProcessing = MainCamera.GetComponent<MobilePostProcessing>();
            JitterMotion = MainCamera.GetComponent<JitterMotion>();
        }
        TakeBaseFrom(CameraTransform);
        if (Config == null) Config = CameraConfigCollection.Length > 0 ? CameraConfigCollection[0] : Content.Load<CameraConfig>(DefaultModePath);
        // the world map and market states drive the sway by hand
        if (JitterMotion != null) JitterMotion.enabled = false;
    }

    protected override void LateUpdate()
    {
        UpdateCameraEffects();
        UpdateCamera();
        UpdateCameraShake();
        // what the follow law decided reaches every shader before the frame is drawn
        ShaderGlobals.SetKeyword(ShaderGlobals.DitheringKeyword, Dithering);
        ShaderGlobals.SetFloat(ShaderGlobals.DitherDistance, CurrentDitherDistance());
    }

    /// <summary>Metres from the character's axis (feet to head top) out to the farthest of its body: an arm's reach, a gun in hand.</summary>
    public const float BodyClearance = 0.9f;

    /// <summary>
    /// How near the camera a surface dithers away this frame: the usual distance, but never so far that it reaches
    /// the followed character, so only what comes between the camera and the character thins out, never its own body.
    /// </summary>
    public float CurrentDitherDistance()
    {
        var target = CamTarget;
        var cam = CameraTransform;
        if (target == null || cam == null || target.IsDead) return ShaderGlobals.DefaultDitherDistance;
        var feet = target.transform.position;
        var top = Pivot(target) + Vector3.up * HeadTop;
        var axis = top - feet;
        float t = Maths.Clamp01(Vector3.Dot(cam.position - feet, axis) / MathF.Max(axis.sqrMagnitude, 1e-6f));
        float toBody = Vector3.Distance(cam.position, feet + axis * t) - BodyClearance;
        return Maths.Clamp(toBody, 0f, ShaderGlobals.DefaultDitherDistance);
    }

    /// <summary>The point of the character the camera turns round and casts from: head height, lower while sneaking.</summary>
    public static Vector3 Pivot(CharacterControl target)
        => target.transform.position + Vector3.up * (target.IsSneaking ? 1f : 1.6f);

    // ----- modes

    /// <summary>Selects the mode at <paramref name="index"/>, held to the collection; nothing with an empty collection.</summary>
    public void ChangeConfig(int index)
    {
        var collection = CameraConfigCollection;
        if (collection == null || collection.Length == 0) return;
        Config = collection[Maths.Clamp(index, 0, collection.Length - 1)];
    }

    /// <summary>The position of that very record in the collection; -1 when absent or without a collection.</summary>
    public int GetCameraConfigIndex(CameraConfig? config)
    {
        var collection = CameraConfigCollection;
        if (config == null || collection == null) return -1;
        for (int i = 0; i < collection.Length; i++)
            if (ReferenceEquals(collection[i], config)) return i;
        return -1;
    }

    /// <summary>The first position whose mode is (or is not) first person; -1 when none.</summary>
    public int FindFirstCameraConfigIndex(bool firstPerson)
    {
        var collection = CameraConfigCollection;
        if (collection == null) return -1;
        for (int i = 0; i < collection.Length; i++)
            if (collection[i] != null && collection[i].FirstPerson == firstPerson) return i;
        return -1;
    }

    /// <summary>
    /// The HUD's camera button: indoors it toggles between the indoor third- and first-person bases (or the first
    /// such modes of the collection), else it cycles to the next mode. Answers the index selected, or -1 with no modes.
    /// </summary>
    public int SwitchManualCameraMode()
    {
        var collection = CameraConfigCollection;
        if (collection == null || collection.Length == 0) return -1;
        ConfigOverride = null;
        int next;
        if (CamTarget != null && CamTarget.Flags.IsInDoor)
        {
            int third = GetCameraConfigIndex(IndoorThirdPersonBaseConfig);
            int first = GetCameraConfigIndex(IndoorFirstPersonBaseConfig);
            if (third < 0) third = FindFirstCameraConfigIndex(false);
            if (first < 0) first = FindFirstCameraConfigIndex(true);
            if (third >= 0 && first >= 0)
            {
                next = ReferenceEquals(Config, collection[first]) ? third : first;
                ChangeConfig(next);
                if (ThirdPersonCameraBump != null) ThirdPersonCameraBump.CameraBump(true);
                return next;
            }
        }
        int i = GetCameraConfigIndex(Config);
        next = i >= 0 ? (i + 1) % collection.Length : 0;
        ChangeConfig(next);
        if (ThirdPersonCameraBump != null) ThirdPersonCameraBump.CameraBump(true);
        return next;
    }

    /// <summary>Undoes the keywords of the mode applied last (each to its opposite), then applies those of <paramref name="next"/>.</summary>
    public void UpdateShaderKeywords(CameraConfig? previous, CameraConfig next)
    {
        if (lastCameraConfig != null)
            foreach (var k in lastCameraConfig.Keywords) ShaderGlobals.SetKeyword(k.Name, !k.Value);
        foreach (var k in next.Keywords) ShaderGlobals.SetKeyword(k.Name, k.Value);
    }

    public void SetCameraTarget(CharacterControl? character) => CamTarget = character;

    /// <summary>Starts the camera over: smoothing and forward state cleared, the base axes from the camera, no shake.</summary>
    public void ResetCamera()
    {
        CameraVariables = CameraVariables.Initial;
        TakeBaseFrom(CameraTransform != null ? CameraTransform : MainCamera != null ? MainCamera.transform : null);
        if (CameraShake != null) CameraShake.ResetState();
    }

    private void TakeBaseFrom(Transform? t)
    {
        if (t == null) return;
        CameraVariables.BaseRotation = t.rotation;
        CameraVariables.BaseForward = t.forward;
        CameraVariables.BaseRight = t.right;
    }

    /// <summary>Asks the follow law to turn the target's look back behind it at its next re-align.</summary>
    public void ResetManualLook()
    {
        if (CamTarget != null) LookResetPending = true;
    }

    public void ResetManualLookX()
    {
        if (CamTarget != null) CamTarget.Fields.lookRotation.x = 0f;
    }

    public void ResetManualLookY()
    {
        if (CamTarget != null) CamTarget.Fields.lookRotation.y = 0f;
    }

    /// <summary>A stick's values as a world direction: forward and right of the camera's yaw alone, times <paramref name="moveScale"/>.</summary>
    public Vector3 TransformDirection(float v, float h, float moveScale)
    {
        var yaw = Quaternion.Euler(0f, CameraVariables.BaseRotation.eulerAngles.y, 0f);
        return (yaw * Vector3.forward * v + yaw * Vector3.right * h) * moveScale;
    }

    /// <summary>Whether <paramref name="point"/> is in front of the main camera with its viewport point inside 0 to 1 on both axes.</summary>
    public bool IsOnScreen(Vector3 point)
    {
        var cam = MainCamera != null ? MainCamera : GetComponent<Camera>();
        if (cam == null) return false;
        var v = cam.WorldToViewportPoint(point);
        return v.z > 0f && v.x >= 0f && v.x <= 1f && v.y >= 0f && v.y <= 1f;
    }

    /// <summary>Whether <paramref name="bounds"/> meet the view's frustum as computed this frame (computed now when the camera has not yet); false without a camera.</summary>
    public bool IsOnScreen(Bounds bounds)
    {
        if (MainCamera == null)
        {
            var camera = GetComponent<Camera>();
            return camera != null && camera.IsVisible(bounds);
        }
        if (planesFrame != Time.frameCount) CalculateFrustrumPlanes();
        return Camera.TestPlanesAABB(planes, bounds);
    }

    private int planesFrame = -1;

    public void CalculateFrustrumPlanes()
    {
        if (MainCamera == null) return;
        MainCamera.CalculateFrustumPlanes(planes);
        planesFrame = Time.frameCount;
    }

    /// <summary>Hands renderers to the thermal view's heat list on the post-processing values.</summary>
    public void AddHeatRenderers(Renderer[] renderers)
    {
        if (MobilePostProcessing != null) MobilePostProcessing.AddHeatRenderers(renderers);
    }

    public void AddHeatRenderer(Renderer renderer)
    {
        if (MobilePostProcessing != null) MobilePostProcessing.AddHeatRenderer(renderer);
    }

    /// <summary>Mouse look on: the pointer hidden and held.</summary>
    public void StartLooking()
    {
        looking = true;
        Cursor.visible = false;
        Cursor.lockState = CursorLockMode.Locked;
    }

    /// <summary>Mouse look off: the pointer shown and free.</summary>
    public void StopLooking()
    {
        looking = false;
        Cursor.visible = true;
        Cursor.lockState = CursorLockMode.None;
    }

    /// <summary>A swing, shot or throw starts: the hand tracking and the field-of-view kick of <paramref name="config"/>.</summary>
    public void OnMeleeSwingStart(MeleeCameraHitConfig config)
    {
        float now = Time.unscaledTime;
        MeleeCameraState.SwingTime = now;
        MeleeCameraState.SwingDuration = config.SwingDuration;
        MeleeCameraState.HandTrackBlend = config.HandTrackingBlend;
        MeleeCameraState.HandTrackSmoothing = config.HandTrackingSmoothing;
        MeleeCameraState.FOVKick = config.SwingFOVKick;
        MeleeCameraState.FOVKickTime = now;
        MeleeCameraState.FOVKickDuration = config.FOVKickDuration;
    }

    /// <summary>A melee hit lands: the view is punched along <paramref name="hitDirection"/> and the field of view kicked.</summary>
    public void OnMeleeHit(MeleeCameraHitConfig config, Vector3 hitDirection)
    {
        float now = Time.unscaledTime;
        MeleeCameraState.PunchDirection = hitDirection;
        MeleeCameraState.PunchAmount = config.PunchAmount;
        MeleeCameraState.PunchDuration = config.PunchDuration;
        MeleeCameraState.PunchTime = now;
        MeleeCameraState.FOVKick = config.HitFOVKick;
        MeleeCameraState.FOVKickTime = now;
        MeleeCameraState.FOVKickDuration = config.FOVKickDuration;
    }

    /// <summary>The shake of a hit on the camera's shake.</summary>
    public void ShakeCamera(float amount, float duration)
    {
        if (CameraShake != null) CameraShake.ShakeCamera(amount, duration);
    }

    /// <summary>A weapon's or a detonation's kick on the camera's recoil (see <see cref="Presentation.CameraRecoil.ApplyRecoil"/>).</summary>
    public void ApplyRecoil(Combat.WeaponControl? weapon, Recoil3D config, float globalScale = 1f, float forward = 1f, float right = 1f)
        => Presentation.CameraRecoil.ApplyRecoil(Level, weapon, config, globalScale, forward, right);
}

/// <summary>The follow law's smoothing and forward state; zeroed whole by <see cref="ThirdPersonCamera.ResetCamera"/>.</summary>
public struct CameraVariables
{
    public float positionSmooth;
    public float rotationSmooth;
    public float CameraJitterTime;
    public bool lastWeaponScope;
    public Vector3 forwardPosition;
    public Vector3 forwardDumpVelocity;
    public Vector3 camDefaultPositionDump;
    public Vector3 camDefaultPositionSmoothed;
    public float forwardSmoothSpeed;
    /// <summary>Euler degrees.</summary>
    public Vector3 lastForwardRotation;
    public Vector3 camPositionVelocity;
    public Vector3 camRotationVelocity;
    public float camFovVelocity;
    public Quaternion BaseRotation;
    public Vector3 BaseForward;
    public Vector3 BaseRight;

    /// <summary>Everything zero but the base axes, which face the world's forward.</summary>
    public static CameraVariables Initial => new() { BaseRotation = Quaternion.identity, BaseForward = Vector3.forward, BaseRight = Vector3.right };
}

/// <summary>The melee swing's hand tracking, punch and field-of-view kick; times are unscaled seconds.</summary>
public struct MeleeCameraState
{
    public float SwingTime;
    public float SwingDuration;
    public float HandTrackBlend;
    public float HandTrackSmoothing;
    public Vector3 HandTrackOffset;
    public Vector3 HandTrackVelocity;
    public float PunchTime;
    public Vector3 PunchDirection;
    public float PunchAmount;
    public float PunchDuration;
    public float FOVKick;
    public float FOVKickTime;
    public float FOVKickDuration;
}
