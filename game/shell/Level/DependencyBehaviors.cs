using Engine;

namespace Game.Shell;

/// <summary>Whether a conditional switches its target on or off when its condition holds.</summary>
public enum ConditionalAction
{
    Disable = 0,
    Enable = 1,
}

/// <summary>
/// A scene component updated by the level controller's main loop instead of its own frame callback: it registers at its first
/// start and stays registered until destroyed, so it keeps being updated while its own object is inactive.
/// </summary>
public abstract class GameDependencyBehavior : ScriptBehaviour
{
    protected LevelController? level;

    /// <summary>Subclasses that override this call the base first.</summary>
    protected override void Start()
    {
        level = LevelController.Instance;
        if (level != null && !level.DependencyBehaviors.Contains(this)) level.DependencyBehaviors.Add(this);
    }

    protected override void OnDestroy()
    {
        if (level != null) level.DependencyBehaviors.Remove(this);
    }

    public virtual void UpdateManaged() { }

    /// <summary>Sets <paramref name="behaviour"/>'s enabled flag, or this component's own object, to <paramref name="on"/>.</summary>
    protected void Switch(Behaviour? behaviour, bool on)
    {
        if (behaviour != null)
        {
            if (behaviour.enabled != on) behaviour.enabled = on;
        }
        else if (gameObject.activeSelf != on)
        {
            gameObject.SetActive(on);
        }
    }
}

/// <summary>Switches a target by whether another scene object is active in the hierarchy.</summary>
public class GameObjectConditional : GameDependencyBehavior
{
    /// <summary>The watched object.</summary>
    public GameObject? GameObject;

    public ConditionalAction Action;

    /// <summary>The component to switch; when unset, this component's own object.</summary>
    public Behaviour? Behaviour;

    public override void UpdateManaged()
    {
        if (!enabled) return;
        bool condition = GameObject != null && GameObject.activeInHierarchy;
        Switch(Behaviour, condition == (Action == ConditionalAction.Enable));
    }
}

/// <summary>
/// Switches a target by the level controller's status. By default it waits for the fully opaque loading overlay, so that
/// parts of the HUD, menu and map change behind it.
/// </summary>
public class GameStateConditional : GameDependencyBehavior
{
    public GameStatus[] GameStatuses = [];

    public ConditionalAction Action;

    /// <summary>The component to switch; when unset, this component's own object.</summary>
    public Behaviour? Behaviour;

    public bool waitForLoadingScreen = true;

    private readonly HashSet<GameStatus> gameStatuses = new();

    protected override void Start()
    {
        base.Start();
        foreach (var s in GameStatuses) gameStatuses.Add(s);
    }

    public override void UpdateManaged()
    {
        if (!enabled || level == null) return;
        bool condition = gameStatuses.Contains(level.GameStatus);
        if (waitForLoadingScreen && LoadingScreen.Opacity < 1f) return;
        Switch(Behaviour, condition == (Action == ConditionalAction.Enable));
    }
}

/// <summary>Marks objects that follow a game setting; the settings work gives it its behaviour.</summary>
public sealed class GameSettingConditional
{
}
