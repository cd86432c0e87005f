using Engine;

namespace Game.Shell;

/// <summary>Channels of guarded tweens; any integer works as a channel.</summary>
public enum TweenGuardChannel
{
    Default = 0,
    Show = 1,
    Hide = 2,
}

/// <summary>
/// Tweens identified by the object they animate and a channel, so a later caller needs only the object to
/// find, test or kill the running tween: test <see cref="HasRunningTween(EngineObject?, int)"/> (or kill with
/// <see cref="KillGuardedTween(EngineObject?, int, bool)"/>), create the tween, tag it with
/// <see cref="SetGuardId(Tween?, EngineObject?, int)"/>, and chain <see cref="DeactivateOnComplete(Tween?)"/>
/// for a hide. Every call accepts a missing object or tween and then does nothing.
/// </summary>
public static class TweenGuardExtensions
{
    /// <summary>channel XOR (instanceId × 397), 32-bit with wrap-around.</summary>
    public static int GetTweenId(int instanceId, int channel) => channel ^ unchecked(instanceId * 397);

    public static int GetTweenId(int instanceId, TweenGuardChannel channel) => GetTweenId(instanceId, (int)channel);

    public static Tween? SetGuardId(this Tween? tween, EngineObject? target, int channel)
    {
        if (tween != null && Obj.Alive(target)) tween.SetId(GetTweenId(target!.InstanceId, channel));
        return tween;
    }

    public static Tween? SetGuardId(this Tween? tween, EngineObject? target, TweenGuardChannel channel = TweenGuardChannel.Default)
        => tween.SetGuardId(target, (int)channel);

    /// <summary>Kills every tween with the object's guard id on the channel; returns how many.</summary>
    public static int KillGuardedTween(this EngineObject? target, int channel, bool complete = false)
        => Obj.Alive(target) ? Tweens.Kill(GetTweenId(target!.InstanceId, channel), complete) : 0;

    public static int KillGuardedTween(this EngineObject? target, TweenGuardChannel channel = TweenGuardChannel.Default, bool complete = false)
        => target.KillGuardedTween((int)channel, complete);

    /// <summary>Whether a live tween (paused ones count) carries the object's guard id on the channel.</summary>
    public static bool HasRunningTween(this EngineObject? target, int channel)
        => Obj.Alive(target) && Tweens.IsTweening(GetTweenId(target!.InstanceId, channel));

    public static bool HasRunningTween(this EngineObject? target, TweenGuardChannel channel = TweenGuardChannel.Default)
        => target.HasRunningTween((int)channel);

    /// <summary>The scene object a tween animates: its target when that is one, or the target component's object.</summary>
    public static bool TryGetGameObjectFromTweenTarget(this Tween? tween, out GameObject? gameObject)
    {
        gameObject = null;
        var target = tween?.Target;
        if (!Obj.Alive(target)) return false;
        switch (target)
        {
            case GameObject go:
                gameObject = go;
                return true;
            case Component c:
                gameObject = c.gameObject;
                return true;
            default:
                return false;
        }
    }

    public static Tween? ActivateOnStart(this Tween? tween)
        => tween.TryGetGameObjectFromTweenTarget(out var go) ? tween.ActivateOnStart(go) : tween;

    public static Tween? ActivateOnStart(this Tween? tween, Component? component)
        => tween.ActivateOnStart(Obj.Alive(component) ? component!.gameObject : null);

    public static Tween? ActivateOnStart(this Tween? tween, GameObject? gameObject)
    {
        if (tween != null && Obj.Alive(gameObject))
            tween.OnStart(() => { if (Obj.Alive(gameObject)) gameObject!.SetActive(true); });
        return tween;
    }

    public static Tween? DeactivateOnComplete(this Tween? tween)
        => tween.TryGetGameObjectFromTweenTarget(out var go) ? tween.DeactivateOnComplete(go) : tween;

    public static Tween? DeactivateOnComplete(this Tween? tween, Component? component)
        => tween.DeactivateOnComplete(Obj.Alive(component) ? component!.gameObject : null);

    public static Tween? DeactivateOnComplete(this Tween? tween, GameObject? gameObject)
    {
        if (tween != null && Obj.Alive(gameObject))
            tween.OnComplete(() => { if (Obj.Alive(gameObject)) gameObject!.SetActive(false); });
        return tween;
    }
}

/// <summary>Switches objects only when their own state differs, so no enable or disable callback fires for nothing.</summary>
public static class TransformExtensions
{
    public static Transform? SetActive(this Transform? transform, bool isActive)
    {
        if (Obj.Alive(transform) && transform!.gameObject.activeSelf != isActive) transform.gameObject.SetActive(isActive);
        return transform;
    }

    public static Transform? Activate(this Transform? transform) => transform.SetActive(true);

    public static Transform? Deactivate(this Transform? transform) => transform.SetActive(false);

    public static GameObject? Activate(this GameObject? gameObject) => Switch(gameObject, true);

    public static GameObject? Deactivate(this GameObject? gameObject) => Switch(gameObject, false);

    private static GameObject? Switch(GameObject? gameObject, bool isActive)
    {
        if (!Obj.Alive(gameObject)) return null;
        if (gameObject!.activeSelf != isActive) gameObject.SetActive(isActive);
        return gameObject;
    }

    /// <summary>The object's own flag (not whether its parents are active); false when it is missing.</summary>
    public static bool IsActiveSelf(this GameObject? gameObject) => Obj.Alive(gameObject) && gameObject!.activeSelf;

    public static bool IsActiveSelf(this Component? component) => Obj.Alive(component) && component!.gameObject.activeSelf;

    /// <summary>The negation of the own flag; also false when the object is missing.</summary>
    public static bool IsNotActiveSelf(this GameObject? gameObject) => Obj.Alive(gameObject) && !gameObject!.activeSelf;

    public static bool IsNotActiveSelf(this Component? component) => Obj.Alive(component) && !component!.gameObject.activeSelf;
}
