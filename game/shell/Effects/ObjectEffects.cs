using System.Collections;
using Engine;

namespace Game.Shell;

/// <summary>
/// Brief light-ups and fades of whole objects: picked-up loot, crafted objects, healed or revived
/// characters flash in a colour; vanishing loot fades out. Each effect switches the materials of the
/// object's renderers to the highlight shader, drives its properties over time and then gives the
/// renderers their own shaders back. One object runs at most one effect at a time: an effect asked for
/// an object that is already flashing or fading ends at once and changes nothing.
/// </summary>
/// <remarks>
/// The level controller owns one of these over its <c>AnimatedObjects</c> and offers its methods as its own; every
/// method returns a <see cref="CoroutineTask"/>, so effects chain (a flash, <c>Then</c> a fade-out). A task stopped
/// halfway gives the renderers their shaders and opacity back at once.
/// </remarks>
public sealed class ObjectEffects
{
    /// <summary>The content shader the effects switch to; it reads the three properties below.</summary>
    public const string HighlightShader = "Highlight";
    public const string HighlightedProperty = "_Highlighted";
    public const string AlphaProperty = "_Alpha";
    public const string HighlightColorProperty = "_HighlightColor";

    /// <summary>Instance ids of the objects being flashed or faded right now (the level controller's one set).</summary>
    public readonly HashSet<int> AnimatedObjects;

    /// <summary>Effects over <paramref name="animatedObjects"/>, or over a set of their own without one.</summary>
    public ObjectEffects(HashSet<int>? animatedObjects = null) => AnimatedObjects = animatedObjects ?? new HashSet<int>();

    /// <summary>The shader the effects switch to; <see cref="HighlightShader"/> unless content says otherwise.</summary>
    public string highlightShader = HighlightShader;

    /// <summary>Flashes the object in <paramref name="colour"/>: full highlight at half the duration, none at the end.</summary>
    public CoroutineTask FlashObject(GameObject? obj, Color colour, float duration, bool autoStart = true, bool unscaled = false)
    {
        if (obj == null) return CoroutineTask.Empty();
        return new CoroutineTask(Flash(obj, obj.InstanceId, Collect(obj), colour, duration, unscaled), autoStart);
    }

    /// <summary>Flashes the object in white.</summary>
    public CoroutineTask FlashObject(GameObject? obj, float duration, bool autoStart = true, bool unscaled = false)
        => FlashObject(obj, new Color(1f, 1f, 1f, 1f), duration, autoStart, unscaled);

    /// <summary>Fades the object to transparent in half the duration; with <paramref name="autoDisable"/> it is then deactivated.</summary>
    public CoroutineTask FadeoutObject(GameObject? obj, float duration, bool autoStart = true, bool autoDisable = false)
        => FadeObject(obj, fadeIn: false, duration, autoStart, autoDisable);

    /// <summary>Fades the object in from transparent, in half the duration.</summary>
    public CoroutineTask FadeinObject(GameObject? obj, float duration, bool autoStart = true)
        => FadeObject(obj, fadeIn: true, duration, autoStart, disable: false);

    /// <summary>The common form of both fades (always on scaled time).</summary>
    public CoroutineTask FadeObject(GameObject? obj, bool fadeIn, float duration, bool autoStart = true, bool disable = false)
    {
        if (obj == null) return CoroutineTask.Empty();
        return new CoroutineTask(Fade(obj, obj.InstanceId, Collect(obj), fadeIn, duration, disable), autoStart);
    }

    /// <summary>One renderer's material and what it had before the effect.</summary>
    private struct Saved
    {
        public MeshRenderer renderer;
        public Material material;
        public string shader;
        public float alpha;
    }

    /// <summary>
    /// The renderers of the object and its active children, taken when the task is made. Only mesh
    /// renderers carry materials to switch; particle renderers are never touched.
    /// </summary>
    private static List<MeshRenderer> Collect(GameObject obj)
    {
        var list = new List<MeshRenderer>();
        obj.GetComponentsInChildren(false, list);
        return list;
    }

    private Saved[] Begin(List<MeshRenderer> renderers, float alpha, Color? colour)
    {
        var saved = new Saved[renderers.Count];
        int n = 0;
        foreach (var r in renderers)
        {
            if (r == null) continue;
            var m = r.material;
            saved[n++] = new Saved { renderer = r, material = m, shader = m.shaderName, alpha = m.GetFloat(AlphaProperty) };
            m.SetFloat(HighlightedProperty, 0f);
            m.SetFloat(AlphaProperty, alpha);
            if (colour is Color c) m.SetColor(HighlightColorProperty, c);
        }
        Array.Resize(ref saved, n);
        foreach (var s in saved) if (s.renderer != null) s.material.shaderName = highlightShader;
        return saved;
    }

    private static void Set(Saved[] saved, string property, float value)
    {
        foreach (var s in saved) if (s.renderer != null) s.material.SetFloat(property, value);
    }

    private static void Restore(Saved[] saved, bool restoreAlpha)
    {
        foreach (var s in saved)
        {
            if (s.renderer == null) continue;
            s.material.shaderName = s.shader;
            if (restoreAlpha) s.material.SetFloat(AlphaProperty, s.alpha);
        }
    }

    private IEnumerator Flash(GameObject obj, int id, List<MeshRenderer> renderers, Color colour, float duration, bool unscaled)
    {
        if (obj == null || !AnimatedObjects.Add(id)) yield break;
        var saved = Begin(renderers, 1f, colour);
        bool done = false;
        try
        {
            float half = duration / 2f;
            if (half > 0f)
            {
                float t = 0f;
                while (t < half)
                {
                    Set(saved, HighlightedProperty, MathF.Min(t / half, 1f));
                    t += unscaled ? Time.unscaledDeltaTime : Time.deltaTime;
                    yield return null;
                }
                t = half;
                while (t > 0f)
                {
                    Set(saved, HighlightedProperty, MathF.Max(t / half, 0f));
                    t -= unscaled ? Time.unscaledDeltaTime : Time.deltaTime;
                    yield return null;
                }
            }
            // The curve stops a frame short of 0; end exactly there, and give back the opacity the
            // material had (the lit shader reads "_Alpha" too).
            done = true;
            End(saved, id, restoreAlpha: true);
        }
        finally
        {
            // stopped halfway: the object gets its own look back and is free for the next effect
            if (!done) End(saved, id, restoreAlpha: true);
        }
        yield return null;
        yield return null;
    }

    private IEnumerator Fade(GameObject obj, int id, List<MeshRenderer> renderers, bool fadeIn, float duration, bool disable)
    {
        if (obj == null || !AnimatedObjects.Add(id)) yield break;
        var saved = Begin(renderers, fadeIn ? 0f : 1f, null);
        bool done = false;
        try
        {
            float half = duration / 2f;
            if (half > 0f)
            {
                if (fadeIn)
                {
                    float t = 0f;
                    while (t < half)
                    {
                        Set(saved, AlphaProperty, MathF.Min(t / half, 1f));
                        t += Time.deltaTime;
                        yield return null;
                    }
                }
                else
                {
                    float t = half;
                    while (t > 0f)
                    {
                        Set(saved, AlphaProperty, MathF.Max(t / half, 0f));
                        t -= Time.deltaTime;
                        yield return null;
                    }
                }
            }
            // End exactly at the target: a faded-in object left at 98 % opacity would stay see-through.
            Set(saved, AlphaProperty, fadeIn ? 1f : 0f);
            done = true;
            End(saved, id, restoreAlpha: false);
            if (disable && obj != null) obj.SetActive(false);
        }
        finally
        {
            // stopped halfway: neither faded nor hidden, the object is as it was before the fade
            if (!done) End(saved, id, restoreAlpha: true);
        }
        yield return null;
        yield return null;
    }

    private void End(Saved[] saved, int id, bool restoreAlpha)
    {
        Set(saved, HighlightedProperty, 0f);
        Restore(saved, restoreAlpha);
        AnimatedObjects.Remove(id);
    }
}
