using Engine;
using Game.Characters;

namespace Game.Shell;

/// <summary>A stashed player pose.</summary>
public sealed class PlayerStateData
{
    public Vector3 Position;
    public Quaternion Rotation;

    /// <summary>The game camera's user rotation at the time of the stash.</summary>
    public Vector3 UserLook;
}

/// <summary>
/// A screen state: the level controller enters it when its status becomes current, runs its level update every frame and
/// exits it on the next change; the flow tree's task for the screen runs its tree update on each tick.
/// States test for a missing level or player and then skip the step.
/// </summary>
public abstract class StateBase : ScriptBehaviour
{
    /// <summary>Shown while the state is current (optional).</summary>
    public GameObject? UI;

    public LevelController? Level;

    public StateBase? PrevState;

    public PlayerStateData? PlayerData;

    protected StateBase() => StateName = GetType().Name;

    /// <summary>The concrete class's short name.</summary>
    public string StateName { get; }

    /// <summary>The state pins the game clock (the menu); entering any other state releases the pin.</summary>
    public virtual bool PinsGameClock => false;

    /// <summary>Revives a dead player (committing the death first), or sets up again a player whose saved state changed.</summary>
    public virtual void UpdatePlayerState()
    {
        var level = Obj.OrNull(Level);
        if (level == null || level.Player == null || level.Player is not IHubCharacter player) return;
        if (player.IsDead)
        {
            player.CommitDeath();
            player.Revive(withKO: false, withTimeChange: true);
        }
        else if (player.IsDirty)
        {
            player.InitializePlayer();
        }
    }

    public virtual void OnEnter()
    {
        if (UI != null && !UI.activeSelf) UI.SetActive(true);
        Debug.Log("State enter: " + StateName);
    }

    public virtual void OnExit()
    {
        if (UI != null && UI.activeSelf) UI.SetActive(false);
        Debug.Log("State exit: " + StateName);
    }

    public virtual void OnLevelUpdate() { }

    public virtual void OnBehaviorTreeUpdate(LevelController? level) => Level = level;

    /// <summary>Stores the player's pose and the camera's user rotation.</summary>
    public void StashPlayerData()
    {
        Level = LevelController.Instance;
        var level = Obj.OrNull(Level);
        if (level == null || level.Player == null) return;
        var t = level.Player.transform;
        var cam = Obj.OrNull(level.ThirdPersonCamera);
        PlayerData = new PlayerStateData
        {
            Position = t.position,
            Rotation = t.rotation,
            UserLook = cam != null ? cam.UserRotation : Vector3.zero,
        };
    }

    /// <summary>Puts the player back at the stashed pose (the camera rotation is not applied) and drops the record.</summary>
    public void RestorePlayerData()
    {
        if (PlayerData == null) return;
        Level = LevelController.Instance;
        var level = Obj.OrNull(Level);
        var data = PlayerData;
        PlayerData = null;
        if (level == null || level.Player == null) return;
        if (level.Player is IHubCharacter hub) hub.Warp(data.Position);
        else level.Player.transform.position = data.Position;
        level.Player.transform.rotation = data.Rotation;
    }
}
