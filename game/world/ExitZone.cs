using Engine;
using Engine.Physics;
using Game.Shell;

namespace Game.World;

/// <summary>
/// Marks an area's exit in level content. It keeps the level and does nothing else: leaving goes through the HUD's exit
/// button, or the button of the exit's object trigger of type <c>Door</c>.
/// </summary>
public class ExitZone : ScriptBehaviour
{
    [NotAuthored] public LevelController? level;

    protected override void Start() => level = LevelController.Instance;

    /// <summary>Does nothing.</summary>
    protected override void OnTriggerEnter(Collider other) { }

    /// <summary>Does nothing.</summary>
    public void ExitOld() { }
}
