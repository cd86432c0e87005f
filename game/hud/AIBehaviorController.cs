using Engine;
using Game.Characters;
using Game.Shell;

namespace Game.Hud;

/// <summary>
/// The companion behaviour picker shown beside the inventory: for the player it sets the whole team's behaviour, for
/// a companion that companion's. Does nothing yet: it has no mode buttons; <see cref="Setup"/> only records whom it
/// is bound to. The HUD shows and hides its object.
/// </summary>
public sealed class AIBehaviorController : ActiveSceneSingleton<AIBehaviorController>
{
    /// <summary>The character the picker was last set up for.</summary>
    public CharacterControl? Character { get; private set; }

    /// <summary>How often it was set up.</summary>
    public int Setups { get; private set; }

    /// <summary>Binds the picker to <paramref name="characterControl"/>.</summary>
    public void Setup(CharacterControl characterControl)
    {
        Character = characterControl;
        Setups++;
    }
}
