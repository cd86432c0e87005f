namespace Game.Shell;

/// <summary>A difficulty the profile can pick by index.</summary>
public sealed class GameDifficultySetting
{
    public string Name = "";
    public float EnemyDamageScale = 1f;

    /// <summary>Scales the chance that stealing fails.</summary>
    public float StealModifier = 1f;
}
