using Engine;

namespace Game.Presentation;

/// <summary>
/// Turns the lit shader's "DITHERING_ON" keyword on while the game camera asks for dithering (objects close to the
/// lens dissolve), and off otherwise. Our one camera renders once a frame after the late update, so the keyword is
/// set late in each frame rather than around each camera's render.
/// </summary>
[ExecutionOrder(20000)]
public sealed class DitherShaderPreview : ScriptBehaviour
{
    public const string Keyword = ShaderGlobals.DitheringKeyword;

    [NotAuthored] public ThirdPersonCamera? ThirdPersonCamera;

    protected override void Start() => ThirdPersonCamera = Objects.FindFirst<ThirdPersonCamera>(includeInactive: false);

    protected override void LateUpdate() => ShaderGlobals.SetKeyword(Keyword, Application.isPlaying && Presentation.ThirdPersonCamera.Dithering);

    protected override void OnDisable() => ShaderGlobals.DisableKeyword(Keyword);
}
