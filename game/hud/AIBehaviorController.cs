using Engine;
using Engine.UI;
using Game.Characters;
using Game.Data;
using Game.Shell;

namespace Game.Hud;

/// <summary>
/// The companion behaviour picker shown beside the inventory: a header and one <see cref="AIModeController"/> button
/// per behaviour mode. Bound to the player it sets the behaviour of every enslaved member of the player's team ("Team
/// behavior"); bound to a companion, that companion's ("Behavior"). The HUD's player binding sets it up whenever the
/// inventory is bound to another character and decides when it shows.
/// </summary>
public sealed class AIBehaviorController : ActiveSceneSingleton<AIBehaviorController>
{
    public const string TeamHeader = "Team behavior";
    public const string CompanionHeader = "Behavior";

    /// <summary>The modes in the order their buttons are made.</summary>
    public static readonly AIBehaviorMode[] Modes = Enum.GetValues<AIBehaviorMode>();

    /// <summary>Where the mode buttons are made.</summary>
    public Transform? Container;
    /// <summary>The template of one mode button.</summary>
    public AIModeController? BehaviorTemplate;
    public Label? Header;
    /// <summary>The keys of the mode buttons, first mode first (fewer keys: the rest have none).</summary>
    public Key[] HotKeys = Array.Empty<Key>();

    /// <summary>The character the picker was last set up for.</summary>
    public CharacterControl? Character { get; private set; }

    /// <summary>How often it was set up.</summary>
    public int Setups { get; private set; }

    /// <summary>The mode buttons of the last set-up, in mode order.</summary>
    public readonly List<AIModeController> Buttons = new(6);

    /// <summary>Makes one mode button per behaviour mode for <paramref name="characterControl"/>, in place of the old ones.</summary>
    public void Setup(CharacterControl characterControl)
    {
        Character = characterControl;
        Setups++;
        Buttons.Clear();
        if (Container != null)
        {
            for (int i = Container.childCount - 1; i >= 0; i--)
            {
                var child = Container.GetChild(i).gameObject;
                child.SetActive(false);
                child.transform.SetParent(null, false);
                Destroy(child);
            }
        }
        if (Header != null) Header.text = IsPlayer(characterControl) ? TeamHeader : CompanionHeader;
        if (Container == null || BehaviorTemplate == null) return;
        for (int i = 0; i < Modes.Length; i++)
        {
            var button = Instantiate(BehaviorTemplate, Container, false);
            button.gameObject.name = Modes[i].ToString();
            button.gameObject.SetActive(true);
            button.SetHotKey(i < HotKeys.Length ? HotKeys[i] : Key.None);
            button.Bind(Modes[i], characterControl);
            Buttons.Add(button);
        }
    }

    /// <summary><paramref name="c"/> is the level's player.</summary>
    public static bool IsPlayer(CharacterControl? c)
    {
        if (c == null) return false;
        var level = LevelController.Instance;
        return level != null && level.Player != null ? ReferenceEquals(level.Player, c) : c.IsPlayer;
    }
}
