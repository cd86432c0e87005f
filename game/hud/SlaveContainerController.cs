using Engine;
using Game.Characters;
using Game.Data;
using Game.Shell;

namespace Game.Hud;

/// <summary>
/// The column of the player's companions with their health, refreshed by the HUD every frame. It rebuilds when it is
/// marked dirty or the player's team size changes, never before <see cref="DirtyDelay"/> (unscaled time): while
/// playing from the team's members other than the player and not persistent, otherwise from the profile's saved
/// companions, at most <see cref="MaxBars"/> of them. Does nothing yet but keep that list: it draws no bars.
/// </summary>
public sealed class SlaveContainerController : ScriptBehaviour
{
    public const int MaxBars = 4;

    /// <summary>A rebuild is wanted.</summary>
    public bool IsDirty;

    /// <summary>Unscaled time before which no rebuild happens.</summary>
    public float DirtyDelay;

    /// <summary>The team size − 1 of the last rebuild (−100 before the first).</summary>
    public int lastSlaveCount = -100;

    /// <summary>The live companions of the last rebuild, in team order.</summary>
    public readonly List<CharacterControl> validCharacters = new(MaxBars);

    /// <summary>The saved companions of the last rebuild (world map and menus), in list order.</summary>
    public readonly List<NPCSnapshot> Snapshots = new(MaxBars);

    /// <summary>How often the list was rebuilt.</summary>
    public int Rebuilds { get; private set; }

    /// <summary>The list is shown (neither item screen is open).</summary>
    public bool IsShown { get; private set; } = true;

    /// <summary>One frame: shown while neither item screen is open; rebuilt on a dirty mark or a team change once the delay has passed.</summary>
    public void UpdateSlaves()
    {
        var hud = HUDController.Instance;
        IsShown = hud == null || (!hud.IsInventoryOpen && !hud.IsCraftingOpen);
        var level = LevelController.Instance;
        var p = level != null ? level.Player : null;
        var team = p != null ? p.Team : null;
        int teamSize = team != null ? team.Characters.Count : 0;
        if (!IsDirty && teamSize == lastSlaveCount + 1) return;
        if (Time.unscaledTime < DirtyDelay) return;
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
                }
        }
        else if (p != null && p.CharacterProfile != null)
        {
            foreach (var snapshot in p.CharacterProfile.Slaves)
            {
                if (Snapshots.Count >= MaxBars) break;
                if (snapshot != null) Snapshots.Add(snapshot);
            }
        }
        Rebuilds++;
        IsDirty = false;
        lastSlaveCount = teamSize - 1;
    }
}
