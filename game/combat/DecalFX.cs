using Engine;
using Game.Data;

namespace Game.Combat;

/// <summary>
/// Grows and fades a pooled decal (blood pools, scorch marks) over its life: each placement (<see cref="Init"/>)
/// hides it, turns it to a random whole-degree yaw, scatters it a little and starts its curves again; every frame the
/// decal's fade follows <see cref="FadeCurve"/> and its scale <see cref="ScaleCurve"/> over <see cref="Duration"/>.
/// </summary>
public sealed class DecalFX : ScriptBehaviour
{
    [NotAuthored] public Decal? Decal;
    /// <summary>Game time of the last <see cref="Init"/>.</summary>
    [NotAuthored] public float StartTime;
    /// <summary>Range of the final size multiplier.</summary>
    public RangedFloat Scale = new(1f, 1f);
    /// <summary>Range of the random horizontal offset, metres.</summary>
    public RangedFloat Scatter = new(0f, 0f);
    /// <summary>Seconds over which the curves run.</summary>
    public float Duration = 1f;
    /// <summary>Keeps the look it has once half of <see cref="Duration"/> has passed.</summary>
    public bool InfiniteAfterHalfTime;
    public AnimationCurve? FadeCurve;
    public AnimationCurve? ScaleCurve;
    [NotAuthored] public float ScaleMultiplier = 1f;

    /// <summary>Starts the decal anew where the hub put it: invisible (scale and fade 0) until its first frame.</summary>
    public void Init()
    {
        Decal = GetComponent<Decal>();
        StartTime = Time.time;
        ScaleMultiplier = Rng.Range(Scale.minValue, Scale.maxValue);
        var t = transform;
        t.rotation = Quaternion.Euler(0f, Rng.Range(0, 360), 0f);
        t.localScale = Vector3.zero;
        float x = Rng.Range(Scatter.minValue, Scatter.maxValue);
        float z = Rng.Range(Scatter.minValue, Scatter.maxValue);
        t.position += Vector3.up * 0.05f + new Vector3(x, 0f, z);
        if (Decal != null)
        {
            Decal.fade = 0f;
            Decal.seed = Rng.Source.NextFloat();
        }
    }

    protected override void Update()
    {
        float t = Duration > 0f ? (Time.time - StartTime) / Duration : 1f;
        if (InfiniteAfterHalfTime && t > 0.5f) return;
        float fade = FadeCurve != null ? Maths.Clamp01(FadeCurve.Evaluate(t)) : 1f;
        float scale = ScaleCurve != null ? Maths.Clamp01(ScaleCurve.Evaluate(t)) : 1f;
        if (Decal != null) Decal.fade = fade;
        transform.localScale = Vector3.one * (ScaleMultiplier * scale);
    }
}
