using Engine.Audio;

namespace Game.Data;

/// <summary>A trigger that lifts its object: how fast, and the sounds of picking it up and putting it down.</summary>
public sealed class LiftableGameObjectTriggerTemplate : GameObjectTriggerTemplate
{
    public float LiftSpeed = 4f;
    public AudioClip? PickFX;
    public AudioClip? DropFX;
}
