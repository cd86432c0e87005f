using System.Collections;
using Engine;
using Engine.UI;
using Game.Characters;
using Game.Shell;

namespace Game.Hud;

/// <summary>
/// The player's money, counting up (or down) to a new amount over two seconds of real time with a smoothstep ease.
/// A routine started each time the counter is enabled reads the amount once per frame; a change raises
/// <see cref="OnMoneyChange"/> once and starts the count; a change during a count is picked up after it ends. The
/// label ("coin sprite, then 1,500") is written only when the amount shown changes.
/// </summary>
public sealed class MoneyCounter : ScriptBehaviour
{
    public const string SpritePrefix = "<sprite index= 0> ";
    /// <summary>Progress per second of real time: a count takes two seconds.</summary>
    public const float CountSpeed = 0.5f;

    /// <summary>The label on the counter's own object.</summary>
    [NotAuthored] public Label? Money;
    [NotAuthored] public LevelController? level;
    /// <summary>The amount counted to (the market screen reads it).</summary>
    [NotAuthored] public int currentMoney;
    /// <summary>Raised when the amount starts to change.</summary>
    public readonly EngineEvent OnMoneyChange = new();

    private int _shown = int.MinValue;

    /// <summary>The amount the label shows now.</summary>
    public int ShownAmount => _shown;

    protected override void Awake() => Money = GetComponent<Label>();

    protected override void OnEnable()
    {
        level = LevelController.Instance;
        StartCoroutine(Count());
    }

    private int ReadAmount(out bool hasPlayer)
    {
        if (level == null) level = LevelController.Instance;
        var p = level != null ? level.Player : null;
        hasPlayer = p != null;
        // read without making the empty stack that CharacterControl.Money puts into an inventory holding none
        var inventory = p != null ? p.Inventory : null;
        return inventory != null && inventory.TryGetItemById(CharacterControl.CurrencyId, out var money) ? money.Count : 0;
    }

    private IEnumerator Count()
    {
        while (isActiveAndEnabled)
        {
            int amount = ReadAmount(out bool hasPlayer);
            if (hasPlayer && amount != currentMoney)
            {
                OnMoneyChange.Invoke();
                int from = Math.Max(0, currentMoney);
                float progress = 0f;
                while (true)
                {
                    progress += Time.unscaledDeltaTime * CountSpeed;
                    if (progress >= 1f) break;
                    float s = Smoothstep(progress);
                    Show((int)MathF.Round(s * amount + (1f - s) * from, MidpointRounding.ToEven));
                    yield return null;
                }
                Show(amount);
                yield return null;
            }
            currentMoney = amount;
            Show(amount);
            yield return null;
        }
    }

    /// <summary>3p² − 2p³ of the progress clamped to 0..1.</summary>
    public static float Smoothstep(float progress)
    {
        float p = Maths.Clamp01(progress);
        return p * p * (3f - 2f * p);
    }

    private void Show(int amount)
    {
        if (amount == _shown) return;
        _shown = amount;
        if (Money != null) Money.text = SpritePrefix + MathExtensions.FormatNumberToString(amount);
    }
}
