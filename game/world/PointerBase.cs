using Engine;
using Game.Shell;

namespace Game.World;

/// <summary>
/// A marker that level content places once per level, found through <see cref="SceneSingleton{T}.Instance"/>: a
/// character put at it turns to face <see cref="LookTarget"/>, or, without one, takes the marker's own forward.
/// </summary>
public abstract class PointerBase<T> : SceneSingleton<T> where T : ScriptBehaviour
{
    /// <summary>What a character placed at the pointer turns to face; optional.</summary>
    public GameObject? LookTarget;
}
