using Engine;
using Game.Shell;

namespace Game.World;

/// <summary>
/// Moves the wind on grass and cloth: each material the weather in force lists (the current one, else the one fading
/// out, else the default) gets its "_WindPhase" advanced at a speed between the material's calm and windy speeds by the
/// weather's phase.
/// </summary>
public sealed class WindStateBehavior : ScriptBehaviour
{
    public const string WindPhaseProperty = "_WindPhase";
    private const float TwoPi = 6.2831855f;

    public float TransitionValue;
    public float TransitionSmoothDump;
    public float WindEffectTransitionSpeed = 0.5f;

    /// <summary>The shader property name of the phase (the engine names properties by text).</summary>
    public static readonly string WindPhaseID = WindPhaseProperty;

    /// <summary>The phase of each material, by the material's instance id.</summary>
    [NotAuthored] public readonly Dictionary<int, WindState> WindStates = new();

    /// <summary>The generator whose weather sets the wind; none: the level's.</summary>
    [NotAuthored] public WeatherGenerator? Generator;

    protected override void Update() => Step(Time.deltaTime);

    /// <summary>Advances every listed material's phase by <paramref name="dt"/> seconds of wind.</summary>
    public void Step(float dt)
    {
        var gen = Obj.OrNull(Generator) ?? LevelController.Instance?.WeatherGenerator;
        if (gen == null) return;
        var current = Obj.OrNull(gen.CurrentWeather);
        var fading = Obj.OrNull(gen.WeatherInTransition);
        var weather = current?.Weather ?? fading?.Weather ?? gen.DefaultWeather;
        float target = current != null ? current.Phase : fading != null ? fading.Phase : 0f;
        if (weather == null) return;
        var list = weather.GrassWind.GrassMaterials;
        for (int i = 0; i < list.Count; i++)
        {
            var option = list[i];
            var material = Obj.OrNull(option.Material);
            if (material == null) continue;
            int id = material.InstanceId;
            if (!WindStates.TryGetValue(id, out var state)) state = new WindState { Material = material };
            float speed = option.WindSpeedDefault + Maths.Clamp01(target) * (option.WindSpeed - option.WindSpeedDefault);
            state.WindPhase += dt * speed;
            if (state.WindPhase > TwoPi) state.WindPhase -= TwoPi;
            material.SetFloat(WindPhaseProperty, state.WindPhase);
            WindStates[id] = state;
        }
    }
}

/// <summary>A grass or cloth material and its wind phase in radians.</summary>
public struct WindState
{
    public Material? Material;
    public float WindPhase;
}
