namespace Game.Shell;

/// <summary>A difficulty the profile can pick by index.</summary>
public sealed class GameDifficultySetting
{
    public string Name = "";
    public float EnemyDamageScale = 1f;
}
