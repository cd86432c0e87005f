using Engine;
using Engine.UI;
using Game.Characters;
using Game.Data;
using Game.World;

namespace Game.Hud;

/// <summary>
/// A context button for one kind of object trigger in reach. With one trigger a press activates it; with several the
/// press replaces the context buttons with one per trigger and a "Back" button.
/// </summary>
public sealed class GameObjectTriggerButtonGroup : ScriptBehaviour
{
    [NotAuthored] public Button? Button;
    [NotAuthored] public Label? Caption;
    [NotAuthored] public Image? Icon;
    [NotAuthored] public CharacterControl? character;
    [NotAuthored] public List<GameObjectTrigger>? gameObjectTriggers;
    private GameObjectTriggerTemplate? template;

    public void Bind(CharacterControl character, List<GameObjectTrigger> triggers, GameObjectTriggerTemplate template)
    {
        this.character = character;
        gameObjectTriggers = triggers;
        this.template = template;
        SetCaption(template.Text);
        SetIcon(template.IconSprite);
        if (triggers.Count == 1) UpdateTriggerText(triggers, template);
        if (Button == null) return;
        Button.onClick.RemoveAllListeners();
        bool single = triggers.Count == 1;
        Button.onClick.AddListener(() => OnClickButtonGroup(single, triggers, template));
    }

    /// <summary>The caption is the trigger's name while it is in use, else the kind's text.</summary>
    public void UpdateTriggerText(List<GameObjectTrigger> triggers, GameObjectTriggerTemplate template)
    {
        SetIcon(template.IconSprite);
        var first = triggers.Count > 0 ? triggers[0] : null;
        SetCaption(first != null && first.IsActive ? first.GetDisplayName() : template.Text);
    }

    public void OnClickButtonGroup(bool isSingle, List<GameObjectTrigger> triggers, GameObjectTriggerTemplate template)
    {
        var hud = HUDController.Instance;
        if (hud == null || hud.IsHudEditMode || character == null) return;
        if (isSingle)
        {
            var t = triggers[0];
            t.Ping();
            t.OnActivate(character);
            hud.ButtonGameStatusTrigger();
            UpdateTriggerText(triggers, template);
            return;
        }
        hud.ExpandTriggerGroup(character, triggers);
    }

    protected override void Update()
    {
        if (character == null || gameObjectTriggers == null || !character.IsUsing) return;
        for (int i = 0; i < gameObjectTriggers.Count; i++)
            if (gameObjectTriggers[i] != null) gameObjectTriggers[i].SetPendingGameObjectTrigger(character);
    }

    private void SetCaption(string text)
    {
        if (Caption != null && Caption.text != text) Caption.text = text;
    }

    private void SetIcon(Sprite? sprite)
    {
        if (Icon != null && !ReferenceEquals(Icon.sprite, sprite)) Icon.sprite = sprite;
    }

    /// <summary>The kind's text (the template's caption) this group was bound with.</summary>
    public string TemplateText => template != null ? template.Text : "";
}
