namespace Engine.Animation;

/// <summary>What an animator state plays: a clip, or a blend tree of motions over parameters.</summary>
public abstract class Motion : EngineObject
{
    /// <summary>Seconds one cycle lasts at speed 1.</summary>
    public abstract float Length { get; }

    public abstract bool IsLooping { get; }
}
