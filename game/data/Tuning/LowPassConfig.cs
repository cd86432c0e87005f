using Engine;

namespace Game.Data;

/// <summary>
/// How sounds are muffled by their distance from the player (content/Config/LowPassConfig.json, named by the
/// tuning record's <see cref="GameSettings.LowPassConfig"/>): full bandwidth within <see cref="startFilterDist"/>,
/// then the cutoff follows <see cref="CutoffCurve"/> over the normalised distance up to <see cref="maxFilterDist"/>.
/// </summary>
public sealed class LowPassConfig : EngineObject
{
    /// <summary>Metres beyond which an effect's distance-clipped sound is not played at all.</summary>
    public float audioEffectMaxDistance = 100f;
    public float startFilterDist = 10f;
    public float maxFilterDist = 50f;
    /// <summary>Hz within <see cref="startFilterDist"/>.</summary>
    public float maxCutoff = 22000f;
    public float resonance = 0.9f;
    /// <summary>Cutoff in Hz over the normalised distance 0..1 between the two distances.</summary>
    public AnimationCurve? CutoffCurve = new(new Keyframe(0f, 22000f), new Keyframe(0.5f, 5000f), new Keyframe(1f, 1200f));

    /// <summary>The settings the game uses when the tuning record names none.</summary>
    public static LowPassConfig Default => new() { name = "LowPassConfig (default)" };
}
