using Engine;

namespace Game.Combat;

/// <summary>Marks a bundle of weapon objects; it has nothing of its own and nothing reads it.</summary>
public class WeaponBundlePack : ScriptBehaviour
{
}
