using Engine;
using Game.Characters;
using Game.Data;
using Game.Shell;

namespace Game.Hud;

/// <summary>
/// The HUD's column of the player's companions, one <see cref="SlaveHPBar"/> each, at most <see cref="MaxBars"/>,
/// stepped by the HUD every frame. It is shown while neither item screen is open. It rebuilds when it is marked dirty
/// or the player's team size changes, never before <see cref="DirtyDelay"/> (unscaled time): while playing from the
/// team's members other than the player and not persistent, otherwise (world map, menus) from the profile's saved
/// companions. Between rebuilds the shown bars follow their companions' health.
/// </summary>
public sealed class SlaveContainerController : ScriptBehaviour
{
    public const int MaxBars = 4;

    /// <summary>The bar template, instantiated <see cref="MaxBars"/> times under the column.</summary>
    public SlaveHPBar? SlaveHPBarTemplate;

    /// <summary>The keys of the bars, first bar first (fewer keys: the rest have none).</summary>
    public Key[] BarKeys = Array.Empty<Key>();

    /// <summary>A rebuild is wanted.</summary>
    public bool IsDirty;

    /// <summary>Unscaled time before which no rebuild happens.</summary>
    public float DirtyDelay;

    /// <summary>The team size − 1 of the last rebuild (−100 before the first).</summary>
    public int lastSlaveCount = -100;

    /// <summary>Where the bars sit: the column's own transform.</summary>
    [NotAuthored] public Transform? SlaveHPContainer;

    /// <summary>The bars, made once.</summary>
    [NotAuthored] public readonly List<SlaveHPBar> SlaveHPBars = new(MaxBars);

    /// <summary>The live companions of the last rebuild, in team order.</summary>
    public readonly List<CharacterControl> validCharacters = new(MaxBars);

    /// <summary>The saved companions of the last rebuild (world map and menus), in list order.</summary>
    public readonly List<NPCSnapshot> Snapshots = new(MaxBars);

    /// <summary>How often the list was rebuilt.</summary>
    public int Rebuilds { get; private set; }

    /// <summary>The list is shown (neither item screen is open).</summary>
    public bool IsShown { get; private set; } = true;

    /// <summary>How many bars are bound and shown.</summary>
    public int ShownBars { get; private set; }

    protected override void Start() => EnsureBars();

    // The four bars from the template, hidden (a column without a template has none and only keeps its lists).
    private void EnsureBars()
    {
        SlaveHPContainer = transform;
        if (SlaveHPBars.Count > 0 || SlaveHPBarTemplate == null) return;
        for (int i = 0; i < MaxBars; i++)
        {
            var bar = Instantiate(SlaveHPBarTemplate, SlaveHPContainer, false);
            bar.gameObject.name = "Companion" + i;
            bar.HotKey = i < BarKeys.Length ? BarKeys[i] : Key.None;
            if (bar.KeyBadge != null)
            {
                bar.KeyBadge.text = "<b>" + bar.HotKey + "</b>";
                if (bar.HotKey == Key.None) bar.KeyBadge.transform.parent!.gameObject.SetActive(false);
            }
            bar.gameObject.SetActive(false);
            SlaveHPBars.Add(bar);
        }
    }

    /// <summary>One frame: shown while neither item screen is open; rebuilt on a dirty mark or a team change once the delay has passed.</summary>
    public void UpdateSlaves()
    {
        var hud = HUDController.Instance;
        IsShown = hud == null || (!hud.IsInventoryOpen && !hud.IsCraftingOpen);
        if (gameObject.activeSelf != IsShown) gameObject.SetActive(IsShown);
        var level = LevelController.Instance;
        var p = level != null ? level.Player : null;
        var team = p != null ? p.Team : null;
        int teamSize = team != null ? team.Characters.Count : 0;
        if ((IsDirty || teamSize != lastSlaveCount + 1) && Time.unscaledTime >= DirtyDelay) Rebuild(level, p, team, teamSize);
        for (int i = 0; i < ShownBars && i < SlaveHPBars.Count; i++) SlaveHPBars[i].UpdateManaged();
    }

    private void Rebuild(LevelController? level, CharacterControl? p, TeamStatus? team, int teamSize)
    {
        EnsureBars();
        for (int i = 0; i < SlaveHPBars.Count; i++)
            if (SlaveHPBars[i].gameObject.activeSelf) SlaveHPBars[i].gameObject.SetActive(false);
        ShownBars = 0;
        validCharacters.Clear();
        Snapshots.Clear();
        if (level != null && level.GameStatus == GameStatus.Playing)
        {
            if (team != null)
                foreach (var member in team.Characters)
                {
                    if (validCharacters.Count >= MaxBars) break;
                    if (member == null || ReferenceEquals(member, p) || member.IsPersistent) continue;
                    validCharacters.Add(member);
                    var bar = NextBar();
                    if (bar != null) bar.Bind(member);
                }
        }
        else if (p != null && p.CharacterProfile != null)
        {
            foreach (var snapshot in p.CharacterProfile.Slaves)
            {
                if (Snapshots.Count >= MaxBars) break;
                if (snapshot == null) continue;
                Snapshots.Add(snapshot);
                var bar = NextBar();
                if (bar != null) bar.Bind(snapshot);
            }
        }
        Rebuilds++;
        IsDirty = false;
        lastSlaveCount = teamSize - 1;
    }

    // Shows the next bar; none once the bars run out.
    private SlaveHPBar? NextBar()
    {
        if (ShownBars >= SlaveHPBars.Count) return null;
        var bar = SlaveHPBars[ShownBars++];
        bar.gameObject.SetActive(true);
        return bar;
    }
}
