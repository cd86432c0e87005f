using Engine;
using Game.Characters;
using Game.Data;
using Game.Shell;

namespace Game.Presentation;

/// <summary>A debugger's handle: on a character's object it points <see cref="Targets"/> at that character's target choices.</summary>
public sealed class ObjectInspectorDummyBehavior : SceneSingleton<ObjectInspectorDummyBehavior>
{
    [NotAuthored] public object? Data;
    [NotAuthored] public TargetSelectionInfo? Target;
    [NotAuthored] public List<TargetSelectionInfo>? Targets;

    protected override void Update()
    {
        var character = GetComponent<CharacterControl>();
        if (character != null) Targets = character.TargetSelectionInfos;
    }
}
