using Engine;

namespace Game.Combat;

/// <summary>A weapon held by a character. Only its name exists: character records point at it.</summary>
public class WeaponControl : ScriptBehaviour
{
}
