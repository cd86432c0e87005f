using Engine;

namespace Game.Shell;

/// <summary>The older base: creation, start and per-frame hooks under their own names.</summary>
public abstract class QVMBehaviour : ScriptBehaviour
{
    protected override void Awake() => OnAwake();
    protected override void Start() => OnStart();
    protected override void Update() => OnUpdate();

    protected virtual void OnAwake() { }
    protected virtual void OnStart() { }
    protected virtual void OnUpdate() { }
}
