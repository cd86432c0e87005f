namespace Engine.Animation;

/// <summary>
/// A named moment of a clip. When the clip's time passes <see cref="time"/> (normalised), the animator
/// calls the method named <see cref="function"/> on every script of its object, passing the argument
/// whose type the method takes (none, an int, a float, a text or an asset).
/// </summary>
[Serializable]
public sealed class AnimationEvent
{
    /// <summary>Normalised time in the clip, 0..1.</summary>
    public float time;
    public string function = "";
    public int @int;
    public float @float;
    public string @string = "";
    public EngineObject? asset;

    public AnimationEvent() { }

    public AnimationEvent(float time, string function, int intArgument = 0)
    {
        this.time = time;
        this.function = function;
        @int = intArgument;
    }
}
