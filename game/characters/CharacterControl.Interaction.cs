using Engine;
using Engine.Physics;

namespace Game.Characters;

// How far the character reaches to interact, and resting.
public partial class CharacterControl
{
    /// <summary>The radius of the character's interaction sphere (the trigger sphere on its body), 3 without one.</summary>
    public float InteractionRange
    {
        get
        {
            var sphere = GetComponent<SphereCollider>();
            return sphere != null && sphere.isTrigger ? sphere.radius : 3f;
        }
    }

    /// <summary>The two bodies are less than <paramref name="range"/> apart.</summary>
    public bool IsInRange(CharacterControl? target, float range)
        => target != null && (target.transform.position - transform.position).sqrMagnitude < range * range;

    /// <summary>Resting ends: its stop time becomes the smallest time span.</summary>
    public void StopResting() => Timings.restStopTime = TimeSpan.MinValue;
}
