using Engine;
using Game.Shell;

namespace Game.Presentation;

/// <summary>A debug crate that follows the player: each frame it moves to the player character's position.</summary>
public sealed class TestAmmoCrate : ScriptBehaviour
{
    protected override void Update()
    {
        var level = LevelController.Instance;
        var player = level != null ? level.Player : null;
        if (player != null) transform.position = player.transform.position;
    }
}
