using Engine;
using Game.Characters;

namespace Game.Presentation;

/// <summary>A debug aid: pauses its character or sets its animator's speed each frame.</summary>
public sealed class AnimatorDebugSpeed : ScriptBehaviour
{
    public bool Pause;
    public float Speed = 1f;

    [NotAuthored] public CharacterControl? characterControl;

    protected override void Start() => characterControl = GetComponent<CharacterControl>() ?? GetComponentInParent<CharacterControl>();

    protected override void Update()
    {
        if (characterControl == null) return;
        characterControl.Flags.pauseState = Pause;
        characterControl.Fields.animatorDebugSpeed = Pause ? 0f : Speed;
    }
}
