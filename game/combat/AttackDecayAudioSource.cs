using Engine;
using Engine.Audio;

namespace Game.Combat;

/// <summary>The two sources a staged weapon sound plays on: the attack and decay clips, and the main loop.</summary>
public class AttackDecayAudioSource : ScriptBehaviour
{
    public AudioSource? AudioSourceAttackDecay;
    public AudioSource? AudioSourceLoop;
}
