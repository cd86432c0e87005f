/*
 * Finds the target's UIElementController on start, adding one if it is missing, then on each
 * update applies the wanted visibility only where it differs.
 */
using Engine;
using Engine.Trees;
using Game.Hud;
using Game.Characters;
using Game.Presentation;

namespace Game.Shell;

/// <summary>Shows or hides a UI element at once; succeeds only with <see cref="AlwaysSuccess"/>.</summary>
public sealed class SetVisible : TreeTask
{
    public SharedGameObject targetGameObject = new();
    public SharedBool visible = new();
    public bool AlwaysSuccess;
    [NotAuthored] public UIElementController? controller;

    public override void OnStart()
    {
        // With no target set, the task acts on its own object.
        var target = targetGameObject.Value ?? gameObject;
        controller = target != null ? target.GetComponent<UIElementController>() ?? target.AddComponent<UIElementController>() : null;
    }

    public override TaskResult OnUpdate()
    {
        if (controller != null && controller.IsVisible != visible.Value) controller.SetVisible(visible.Value, 0f);
        // Without AlwaysSuccess this is Failure even when the visibility was just changed.
        return AlwaysSuccess ? TaskResult.Success : TaskResult.Failure;
    }

    /// <summary>
    /// AlwaysSuccess and the cached controller keep their values through a reset.
    /// </summary>
    public override void OnReset()
    {
        targetGameObject = new SharedGameObject();
        visible = new SharedBool();
    }
}
