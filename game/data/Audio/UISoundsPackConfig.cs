using Engine.Audio;

namespace Game.Data;

/// <summary>
/// The interface's clips, by the name screens use for them (content/Audio/UISounds.json): every button press
/// plays <see cref="ButtonClickAudio"/>, sliders and counters <see cref="Tick"/>, deals <see cref="Purchase"/>,
/// the inventory <see cref="InventoryOpen"/> and <see cref="InventoryClose"/>. They play on the effects hub's UI source.
/// </summary>
public sealed class UISoundsPackConfig : SoundsPackConfig
{
    public AudioClip? ButtonClickAudio;
    public AudioClip? HudNotificationNotice;
    public AudioClip? Gossip;
    public AudioClip? TutorialWindow;
    public AudioClip? Tick;
    public AudioClip? Purchase;
    public AudioClip? Steal;
    public AudioClip? Reward;
    public AudioClip? AreaStatus;
    public AudioClip? Encounter;
    public AudioClip? Dialog;
    public AudioClip? EmptyClip;
    public AudioClip? ItemTransfer;
    public AudioClip? ItemDiscard;
    public AudioClip? ItemActivate;
    public AudioClip? ItemPlace;
    public AudioClip? InventoryOpen;
    public AudioClip? InventoryClose;
    public AudioClip? WeaponFOVSwitch;
    public AudioClip? ThermalModeOn;
    public AudioClip? ThermalModeOff;
    public AudioClip? Money;
    public AudioClip? CarryWeight;
    /// <summary>A silent clip: lists that must stay quiet play it in place of a notice sound.</summary>
    public AudioClip? Silence;
}
