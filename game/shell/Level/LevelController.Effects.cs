using Engine;

namespace Game.Shell;

// Flashes and fades of whole objects, over the one AnimatedObjects set: an object runs one of them at a time.
public sealed partial class LevelController
{
    private ObjectEffects? objectEffects;

    /// <summary>The flash and fade effects, over <see cref="AnimatedObjects"/>.</summary>
    public ObjectEffects ObjectEffects => objectEffects ??= new ObjectEffects(AnimatedObjects);

    /// <summary>Flashes the object in <paramref name="colour"/>: full highlight at half the duration, none at the end.</summary>
    public CoroutineTask FlashObject(GameObject? obj, Color colour, float duration, bool autoStart = true, bool unscaled = false)
        => ObjectEffects.FlashObject(obj, colour, duration, autoStart, unscaled);

    /// <summary>Flashes the object in white.</summary>
    public CoroutineTask FlashObject(GameObject? obj, float duration, bool autoStart = true, bool unscaled = false)
        => ObjectEffects.FlashObject(obj, duration, autoStart, unscaled);

    /// <summary>Fades the object to transparent in half the duration; with <paramref name="autoDisable"/> it is then deactivated.</summary>
    public CoroutineTask FadeoutObject(GameObject? obj, float duration, bool autoStart = true, bool autoDisable = false)
        => ObjectEffects.FadeoutObject(obj, duration, autoStart, autoDisable);

    /// <summary>Fades the object in from transparent, in half the duration.</summary>
    public CoroutineTask FadeinObject(GameObject? obj, float duration, bool autoStart = true)
        => ObjectEffects.FadeinObject(obj, duration, autoStart);

    /// <summary>The common form of both fades (always on scaled time).</summary>
    public CoroutineTask FadeObject(GameObject? obj, bool fadeIn, float duration, bool autoStart = true, bool disable = false)
        => ObjectEffects.FadeObject(obj, fadeIn, duration, autoStart, disable);
}
