using Engine;
using Engine.Audio;

namespace Game.Combat;

/// <summary>
/// Relays the animation events of a weapon model to that weapon's action sounds: event <c>OnWeaponAction(id)</c>
/// plays entry <c>id</c> of the weapon's action sound list on the weapon object's audio source.
/// </summary>
public class WeaponActionReciever : ScriptBehaviour
{
    /// <summary>The weapon found among the parents at creation, and its object's audio source.</summary>
    [NotAuthored] public WeaponControl? WeaponControl;

    [NotAuthored] public AudioSource? AudioSource;

    protected override void Awake()
    {
        WeaponControl = GetComponentInParent<WeaponControl>(true);
        AudioSource = WeaponControl != null ? WeaponControl.GetComponent<AudioSource>() : null;
    }

    /// <summary>Plays action sound <paramref name="id"/> when 0 ≤ id &lt; the number of action sounds; otherwise nothing.</summary>
    public void OnWeaponAction(int id)
    {
        if (WeaponControl == null || AudioSource == null) return;
        var actions = WeaponControl.Config.FXConfig.WeaponActions;
        if (id < 0 || id >= actions.Count) return;
        var sound = actions[id];
        if (sound != null) sound.Play(AudioSource);
    }
}
