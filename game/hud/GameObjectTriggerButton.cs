/*
 * Each button is bound either to one trigger or as the way back, and binding again replaces the
 * earlier click handler. A trigger's click activates it for the bound character and pings the rest
 * of the group, while the back click marks the character's pending triggers dirty and empties the
 * HUD's group list. Between clicks, Update works from the two fields that binding sets.
 */
using Engine;
using Engine.UI;
using Game.Characters;
using Game.World;

namespace Game.Hud;

/// <summary>One trigger of an expanded context group, or the group's "Back" button.</summary>
public sealed class GameObjectTriggerButton : ScriptBehaviour
{
    public const string BackText = "Back";

    [NotAuthored] public Sprite? BackButtonIcon;
    [NotAuthored] public Button? Button;
    [NotAuthored] public Label? Caption;
    [NotAuthored] public Image? Icon;
    [NotAuthored] public CharacterControl? character;
    [NotAuthored] public GameObjectTrigger? gameObjectTrigger;

    /// <summary>
    /// The click handler keeps the caller's list itself, not a copy, so later changes to it show at
    /// the next press.
    /// </summary>
    public void Bind(CharacterControl character, GameObjectTrigger trigger, List<GameObjectTrigger> others)
    {
        this.character = character;
        gameObjectTrigger = trigger;
        if (Caption != null) Caption.text = trigger.GetDisplayName();
        if (Icon != null) Icon.sprite = trigger.GameObjectTriggerTemplate != null ? trigger.GameObjectTriggerTemplate.IconSprite : null;
        if (Button == null) return;
        Button.onClick.RemoveAllListeners();
        Button.onClick.AddListener(() =>
        {
            var hud = HUDController.Instance;
            if (hud == null || hud.IsHudEditMode || trigger == null) return;
            trigger.Ping();
            trigger.OnActivate(character);
            // The list may contain the pressed trigger, which is skipped here because it was
            // already pinged above.
            for (int i = 0; i < others.Count; i++)
                if (others[i] != null && !ReferenceEquals(others[i], trigger)) others[i].Ping();
            hud.ButtonGameStatusTrigger();
            // Activation can change the display name or destroy the trigger, so both are checked
            // afresh.
            if (Caption != null && trigger != null) Caption.text = trigger.GetDisplayName();
        });
    }

    public void BindAsBackButton(CharacterControl character, List<GameObjectTrigger> others)
    {
        this.character = character;
        // With no trigger Update does nothing, even if this button was bound to one before.
        gameObjectTrigger = null;
        if (Caption != null) Caption.text = BackText;
        if (Icon != null) Icon.sprite = BackButtonIcon;
        if (Button == null) return;
        Button.onClick.RemoveAllListeners();
        Button.onClick.AddListener(() =>
        {
            var hud = HUDController.Instance;
            if (hud == null || hud.IsHudEditMode) return;
            character.Fields.PendingGameObjectTriggersIsDirty = true;
            hud.GameObjectTriggerButtonGroups.Clear();
            for (int i = 0; i < others.Count; i++)
                if (others[i] != null) others[i].Ping();
        });
    }

    protected override void Update()
    {
        // Hands the trigger to the character again on each frame of a use.
        if (character != null && gameObjectTrigger != null && character.IsUsing) gameObjectTrigger.SetPendingGameObjectTrigger(character);
    }
}
