using Engine;

namespace Game.Presentation;

/// <summary>
/// Publishes the sun's shadow map for the lit shader: "_LightMatrix" (the light's world-to-local matrix, whose third
/// row is the way the light shines) and "_CustomShadowMap" (a depth target the window host draws from the light each
/// frame). The map's side follows the shadow resolution option (1,024 at medium); with shadows switched off in the
/// options the host leaves the map undrawn.
/// </summary>
public sealed class CustomShadowRenderer : ScriptBehaviour
{
    /// <summary>The directional light; the light on the same object when none is set.</summary>
    public Light? dirLight;
    [NotAuthored] public RenderTexture? shadowMap;

    /// <summary>The map's side for a shadow resolution option.</summary>
    public static int MapSize(ShadowResolution resolution) => resolution switch
    {
        ShadowResolution.Low => 512,
        ShadowResolution.Medium => 1024,
        ShadowResolution.High => 2048,
        _ => 4096,
    };

    protected override void Start()
    {
        dirLight ??= GetComponent<Light>();
        Publish();
    }

    protected override void LateUpdate() => Publish();

    /// <summary>This frame's light matrix and map, the map made again when the resolution option changed.</summary>
    public void Publish()
    {
        var light = Obj.OrNull(dirLight);
        if (light == null) return;
        int size = MapSize(QualitySettings.shadowResolution);
        if (shadowMap == null || shadowMap.width != size)
        {
            if (shadowMap != null) EngineObject.Destroy(shadowMap);
            shadowMap = new RenderTexture(size, size, 16) { name = "Shadow map" };
            shadowMap.Create();
        }
        ShaderGlobals.SetMatrix("_LightMatrix", light.transform.worldToLocalMatrix);
        ShaderGlobals.SetRenderTexture("_CustomShadowMap", shadowMap);
    }

    protected override void OnDisable()
    {
        if (ShaderGlobals.GetRenderTexture("_CustomShadowMap") == shadowMap) ShaderGlobals.SetRenderTexture("_CustomShadowMap", null);
    }

    protected override void OnDestroy()
    {
        if (shadowMap != null) EngineObject.Destroy(shadowMap);
        shadowMap = null;
    }
}
