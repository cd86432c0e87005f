using System.Collections;
using Engine;
using Engine.LevelGen;
using Game.Characters;
using Game.Data;
using Game.Hud;
using Game.World;
using Game.Presentation;

namespace Game.Shell;

/// <summary>A difficulty the profile can pick by index.</summary>
public sealed class GameDifficultySetting
{
    public string Name = "";
    public float EnemyDamageScale = 1f;
}
