using Engine;
using Engine.LevelGen;
using Game.Shell;

namespace Game.AI;

/// <summary>
/// Takes over the spawn point on its own object: switches it off at start, and each time the level generator reports a
/// finished layout makes the spawn point's first list entry certain and runs its <see cref="ObjectCreate.Create"/> once.
/// The certain entry keeps its object (an entry without one would make nothing) and is placed on the navigation mesh.
/// </summary>
public class UnitHolder : ScriptBehaviour
{
    [NotAuthored] public LevelController? level;
    [NotAuthored] public ObjectCreate? ObjectCreate;

    private Action? unsubscribe;

    protected override void Awake()
    {
        level = LevelController.Instance;
        ObjectCreate = GetComponent<ObjectCreate>();
    }

    protected override void Start()
    {
        if (ObjectCreate != null) ObjectCreate.enabled = false;
        if (level != null) unsubscribe = level.EnsureGeneration().Subscribe(OnGenerationStatus);
    }

    protected override void OnDestroy()
    {
        unsubscribe?.Invoke();
        unsubscribe = null;
    }

    /// <summary>The generator's status changed; a finished layout runs the spawn point.</summary>
    public void OnGenerationStatus(GenerationStatus status)
    {
        if (status != GenerationStatus.Complete || ObjectCreate == null) return;
        var list = ObjectCreate.ObjectCreationList;
        if (list.Length > 0) list[0] = new ObjectCreationListItem { Chance = 1f, IgnoreNavmesh = false, Object = list[0].Object };
        ObjectCreate.Create();
    }
}
