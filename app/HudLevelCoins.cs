using Engine;
using Game.Data;
using Game.Hud;
using Game.Shell;

namespace Hollowmark.App;

/// <summary>
/// A step of the `hud-level` scene: once the player has been playing for <see cref="AfterSeconds"/>, it gains 1,500
/// coins through its inventory, so the HUD's notice stack shows "+1,500" with the money's title.
/// </summary>
public sealed class HudLevelCoins : ScriptBehaviour
{
    public const int Coins = 1500;

    /// <summary>Seconds of play before the coins come.</summary>
    public float AfterSeconds = 2f;

    private float _start = -1f;
    private bool _done;

    protected override void Update()
    {
        if (_done) return;
        var level = LevelController.Instance;
        var p = level != null ? level.Player : null;
        if (level == null || p == null || p.Inventory == null || level.GameStatus != GameStatus.Playing || HUDController.Instance == null) return;
        if (_start < 0f) _start = Time.time;
        if (Time.time - _start < AfterSeconds) return;
        _done = true;
        var money = GameTables.FindTemplate<Item>(Item.MoneyId);
        if (money == null)
        {
            Debug.LogWarning("HUD level: no money item in the tables");
            return;
        }
        p.Inventory.Add(money.ToInventory(Coins));
        Debug.Log($"HUD level: the player gains {Coins} {money.DisplayName}");
    }
}
