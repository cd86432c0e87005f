using Engine;

namespace Game.Hud;

/// <summary>The widget kit's click effect: a short scale punch on the object, unscaled.</summary>
public sealed class ClickTween : ScriptBehaviour
{
    public Vector3 punch = new(0.08f, 0.08f, 0f);
    public float duration = 0.2f;

    public int PlayCount { get; private set; }

    public void Play()
    {
        PlayCount++;
        Tweens.KillTarget(transform, complete: true);
        transform.TweenPunchScale(punch, duration).SetUnscaled();
    }
}
