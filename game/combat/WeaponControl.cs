using Engine;

namespace Game.Combat;

/// <summary>A weapon held by a character. Only its name is needed here; the combat subsystem completes it.</summary>
public class WeaponControl : ScriptBehaviour
{
}
