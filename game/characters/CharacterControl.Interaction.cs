using Engine;
using Engine.Physics;

namespace Game.Characters;

// How far the character reaches to interact.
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

}
