namespace Engine.Animation;

/// <summary>A group of states inside a layer; sub-machines give states their dotted full paths.</summary>
public sealed class AnimatorStateMachine
{
    public string name = "";
    public readonly List<AnimatorState> states = new();
    public readonly List<AnimatorStateMachine> stateMachines = new();
}
