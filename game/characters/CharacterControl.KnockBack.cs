using System.Collections;
using Engine;

namespace Game.Characters;

// Being pushed away by a blast or a blow.
public partial class CharacterControl
{
    /// <summary>
    /// Pushes the character along <paramref name="direction"/> × <paramref name="force"/> per second for what is left
    /// of <paramref name="duration"/> once <paramref name="delay"/> has run out (both fall by the frame time); a dead
    /// or missing character stops the push.
    /// </summary>
    public IEnumerator KnockBackCoroutine(Vector3 direction, float force, float duration, float delay)
    {
        while (duration > 0f)
        {
            float dt = Time.deltaTime;
            duration -= dt;
            delay -= dt;
            if (this == null || IsDead) yield break;
            if (delay <= 0f) transform.position += direction * (force * dt);
            yield return null;
        }
    }
}
