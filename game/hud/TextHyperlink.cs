using Engine;
using Engine.UI;

namespace Game.Hud;

/// <summary>
/// Turns a click on a rich-text label into a link event: the link under the click (screen-space canvas) becomes
/// <see cref="CurrentLink"/> and <see cref="OnLinkClick"/> is raised with this component; a click outside every link
/// does nothing. The listeners parse the id (<see cref="LinkHelper.ParseLink"/>).
/// </summary>
public sealed class TextHyperlink : ScriptBehaviour, IPointerClick
{
    /// <summary>The label clicked; the label on this object when none is set.</summary>
    public Label? Label;

    /// <summary>Raised with this component when a link was clicked.</summary>
    public readonly EngineEvent<TextHyperlink> OnLinkClick = new();

    /// <summary>The id of the last clicked link.</summary>
    public string CurrentLink = "";

    /// <summary>Where the last click was (screen pixels, origin bottom-left).</summary>
    public Vector2 pointerPosition;

    protected override void Start()
    {
        if (Label == null) Label = GetComponent<Label>();
    }

    public void OnPointerClick(PointerEvent e) => ClickAt(e.position);

    /// <summary>A click at <paramref name="screenPoint"/>: raises the link under it, if any.</summary>
    public void ClickAt(Vector2 screenPoint)
    {
        pointerPosition = screenPoint;
        if (Label == null) Label = GetComponent<Label>();
        var link = Label != null ? Label.FindLinkAt(screenPoint) : null;
        if (link == null) return;
        CurrentLink = link;
        OnLinkClick.Invoke(this);
    }
}
