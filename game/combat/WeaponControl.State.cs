namespace Game.Combat;

// What the character's state update asks of and tells its weapon: the ranges and leaving the scope.
public partial class WeaponControl
{
    /// <summary>Nearest distance the weapon is used at.</summary>
    public float MinRange => Config.Range.Min;

    /// <summary>Farthest distance the weapon reaches.</summary>
    public float MaxRange => Config.Range.Max;

    /// <summary>Leaves the scope.</summary>
    public void ClearScope() => isScopeActive = false;
}
