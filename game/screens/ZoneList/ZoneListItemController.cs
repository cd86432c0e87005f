using Engine;
using Engine.UI;
using Game.Data;
using Game.Shell;

namespace Game.Screens;

/// <summary>
/// One cell of the zone list: the zone's name, a star for a zone of danger level Warning or Danger, a lock that no
/// cell shows, and a background whose alpha marks the current zone's cell (<see cref="BackgroundAlpha"/> maximum)
/// apart from the others (its minimum), on a 0 to 255 scale.
/// </summary>
public sealed class ZoneListItemController : ScriptBehaviour
{
    [NotAuthored] public ZoneTemplate? ZoneTemplate;
    [NotAuthored] public LevelController? level;
    public Label? Title;
    public Label? Progress;
    public GameObject? IconLock;
    public GameObject? IconStar;
    public Image? Background;
    public FloatRange BackgroundAlpha = new(60f, 230f);

    /// <summary>Shows <paramref name="zone"/>: its name, the star by its danger, no lock, no progress; the cell starts hidden.</summary>
    public void Bind(ZoneTemplate zone, LevelController? level)
    {
        ArgumentNullException.ThrowIfNull(zone);
        ZoneTemplate = zone;
        this.level = level;
        if (Title != null) Title.text = RichText.Escape(zone.Name);
        SetImage(IconLock, false);
        SetImage(IconStar, zone.DangerLevel > AreaDangerLevel.Normal);
        if (Progress != null) Progress.text = "";
        gameObject.SetActive(false);
    }

    /// <summary>The cell stands for the zone the player is in.</summary>
    public bool IsCurrent
    {
        get
        {
            var current = level != null ? level.CurrentZone : null;
            return ZoneTemplate != null && current != null && current.id == ZoneTemplate.id;
        }
    }

    protected override void Update()
    {
        if (Background == null) return;
        float alpha = (IsCurrent ? BackgroundAlpha.Max : BackgroundAlpha.Min) / 255f;
        var c = Background.color;
        if (c.a == alpha) return;
        c.a = alpha;
        Background.color = c;
    }

    private static void SetImage(GameObject? icon, bool on)
    {
        var image = icon != null ? icon.GetComponentInChildren<Image>(true) : null;
        if (image != null && image.enabled != on) image.enabled = on;
    }
}
