namespace Engine;

/// <summary>Whether a height fog is the scene's own or a box that changes it where the camera stands.</summary>
public enum HeightFogMode
{
    /// <summary>The scene's height fog (the first one switched on counts).</summary>
    Global,
    /// <summary>A box, centred on the object, whose values replace the global ones while the camera is inside it.</summary>
    Override,
}

/// <summary>
/// Fog that lies on the ground: full below <see cref="height"/>, gone <see cref="falloff"/> metres above it, rising from
/// nothing at <see cref="fogDistanceStart"/> metres from the camera to <see cref="fogIntensity"/> at
/// <see cref="fogDistanceEnd"/>, coloured from <see cref="fogColorStart"/> near to <see cref="fogColorEnd"/> far, with a
/// slow drifting pattern out to <see cref="noiseDistanceEnd"/>; the sky takes the far colour toward its horizon by
/// <see cref="skyboxFogIntensity"/>. An override box fades in over <see cref="blendDistance"/> metres around its box.
/// Values only: the window host draws what <see cref="SceneFog.Resolve"/> makes of them.
/// </summary>
public sealed class HeightFog : Behaviour
{
    public HeightFogMode mode = HeightFogMode.Global;
    /// <summary>0..1: the most the fog covers.</summary>
    public float fogIntensity = 0.5f;
    /// <summary>0..1: how far the sky turns to the fog's far colour at the horizon.</summary>
    public float skyboxFogIntensity = 0.5f;
    public float fogDistanceStart = 5f;
    public float fogDistanceEnd = 80f;
    public float noiseDistanceEnd = 30f;
    public Color fogColorStart = new(0.7f, 0.73f, 0.76f, 1f);
    public Color fogColorEnd = new(0.6f, 0.64f, 0.7f, 1f);
    /// <summary>World height of the top of the thick layer.</summary>
    public float height = 1f;
    /// <summary>Metres above <see cref="height"/> over which the fog thins to nothing.</summary>
    public float falloff = 8f;
    /// <summary>Global fog: 0..1, how much of it shows (interiors turn it down).</summary>
    public float blend = 1f;
    /// <summary>Override: the box's size, centred on the object, along the world's axes.</summary>
    public Vector3 size = new(100f, 20f, 100f);
    /// <summary>Override: metres outside the box over which its values fade out.</summary>
    public float blendDistance = 2f;

    /// <summary>0..1: how much this override counts for a camera at <paramref name="eye"/> (1 inside the box).</summary>
    public float WeightAt(Vector3 eye)
    {
        var half = new Vector3(MathF.Abs(size.x), MathF.Abs(size.y), MathF.Abs(size.z)) * 0.5f;
        if (half.x <= 0f || half.y <= 0f || half.z <= 0f) return 0f;
        var box = new Bounds(transform.position, half * 2f);
        float sq = box.SqrDistance(eye);
        if (sq <= 0f) return 1f;
        float d = MathF.Sqrt(sq);
        return blendDistance > 0f ? Maths.Clamp01(1f - d / blendDistance) : 0f;
    }

    internal override void OnEngineEnable() => RenderWorld.Add(static w => w.heightFogs, this);

    internal override void OnEngineDisable() => RenderWorld.Remove(static w => w.heightFogs, this);

    internal override void OnEngineDestroy() => RenderWorld.Remove(static w => w.heightFogs, this);
}

/// <summary>
/// Linear fog by distance from the camera in <see cref="color"/>, none nearer than <see cref="startDistance"/>, full
/// beyond <see cref="endDistance"/>; <see cref="secondaryColor"/> is the colour whoever drives it blends toward (the
/// night's). While one is switched on it stands for <see cref="RenderSettings.fog"/>.
/// </summary>
public sealed class DistanceFog : Behaviour
{
    public Color color = new(0.55f, 0.6f, 0.68f, 1f);
    public Color secondaryColor = new(0.1f, 0.12f, 0.16f, 1f);
    public float startDistance = 40f;
    public float endDistance = 160f;

    internal override void OnEngineEnable() => RenderWorld.Add(static w => w.distanceFogs, this);

    internal override void OnEngineDisable() => RenderWorld.Remove(static w => w.distanceFogs, this);

    internal override void OnEngineDestroy() => RenderWorld.Remove(static w => w.distanceFogs, this);
}

/// <summary>The fog a camera sees this frame, as <see cref="SceneFog.Resolve"/> works it out.</summary>
public struct FogState
{
    /// <summary>
    /// 0..1: how much of a sky effect (stars) shows through the fog overhead. The sky turns to the fog's far colour by
    /// a = sky intensity × intensity at the horizon and by a² at the zenith; what lies beyond it fades twice as fast.
    /// </summary>
    public readonly float SkyFogVisibility()
    {
        if (!heightFog) return 1f;
        float a = Maths.Clamp01(skyboxIntensity * intensity);
        return Maths.Clamp01(1f - 2f * a * a);
    }

    public bool distanceFog;
    public Color distanceColor;
    public float distanceStart, distanceEnd;

    public bool heightFog;
    public float intensity, skyboxIntensity, start, end, noiseEnd, height, falloff;
    public Color colorStart, colorEnd;
}

/// <summary>
/// The fog of the scene for one camera position: the first distance fog switched on (else
/// <see cref="RenderSettings"/>'s linear fog), and the first global height fog switched on, its intensity times its
/// blend, changed by every override box in reach in the order they were switched on (each blends the values so far
/// toward its own by its weight at the camera). The same headless; the window host draws the result.
/// </summary>
public static class SceneFog
{
    public static void Resolve(Vector3 eye, out FogState state)
    {
        state = default;
        state.distanceFog = RenderSettings.fog;
        state.distanceColor = RenderSettings.fogColor;
        state.distanceStart = RenderSettings.fogStartDistance;
        state.distanceEnd = RenderSettings.fogEndDistance;
        var world = RenderWorld.Of(EngineRuntime.Current);
        if (world == null) return;

        var distance = world.distanceFogs;
        for (int i = 0; i < distance.Count; i++)
        {
            var d = distance[i];
            if (!d.isActiveAndEnabled) continue;
            state.distanceFog = true;
            state.distanceColor = d.color;
            state.distanceStart = d.startDistance;
            state.distanceEnd = d.endDistance;
            break;
        }

        var fogs = world.heightFogs;
        for (int i = 0; i < fogs.Count; i++)
        {
            var g = fogs[i];
            if (g.mode != HeightFogMode.Global || !g.isActiveAndEnabled) continue;
            Take(ref state, g, 1f);
            state.intensity *= Maths.Clamp01(g.blend);
            state.heightFog = true;
            break;
        }
        for (int i = 0; i < fogs.Count; i++)
        {
            var o = fogs[i];
            if (o.mode != HeightFogMode.Override || !o.isActiveAndEnabled) continue;
            float w = o.WeightAt(eye);
            if (w <= 0f) continue;
            // an override where there is no global fog starts from none of it
            if (!state.heightFog)
            {
                Take(ref state, o, 1f);
                state.intensity = 0f;
                state.heightFog = true;
            }
            Take(ref state, o, w);
        }
    }

    // the values so far moved toward the fog's own by t
    private static void Take(ref FogState s, HeightFog f, float t)
    {
        s.intensity = Maths.LerpUnclamped(s.intensity, Maths.Clamp01(f.fogIntensity), t);
        s.skyboxIntensity = Maths.LerpUnclamped(s.skyboxIntensity, Maths.Clamp01(f.skyboxFogIntensity), t);
        s.start = Maths.LerpUnclamped(s.start, f.fogDistanceStart, t);
        s.end = Maths.LerpUnclamped(s.end, f.fogDistanceEnd, t);
        s.noiseEnd = Maths.LerpUnclamped(s.noiseEnd, f.noiseDistanceEnd, t);
        s.height = Maths.LerpUnclamped(s.height, f.height, t);
        s.falloff = Maths.LerpUnclamped(s.falloff, f.falloff, t);
        s.colorStart = Color.LerpUnclamped(s.colorStart, f.fogColorStart, t);
        s.colorEnd = Color.LerpUnclamped(s.colorEnd, f.fogColorEnd, t);
    }
}
