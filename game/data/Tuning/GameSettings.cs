using System.Text.Json;
using Engine;
using Engine.Physics;

namespace Game.Data;

/// <summary>
/// Game-wide rules and assets: burning, status effects, reward offers, prices, item qualities, input
/// sensitivity. A field without a default below is zero, false or none. Fields whose kinds are not defined
/// yet hold content paths or ids, or keep their entries as authored.
/// </summary>
public struct GameSettings
{
    public GameSettings()
    {
        StatusEffectRewardNotificationCheckDelay = 3f;
        MerchantSellPrice = 0.15f;
        NightAggroDistanceModifier = 0.25f;
        InputSensivityDefaultDPI = 120f;
        InputSensivityDefaultFOV = 45f;
        InputSensivityDefaultScale = 2f;
        InputSensivityDefaultSmoothingPerFrame = 0.025f;
        InputSensivityDefaultReferenceHeight = 1080f;
    }

    public static GameSettings Default => new();

    /// <summary>Decals farther than this from the camera are not made.</summary>
    public float DecalCameraDistanceClipping;

    /// <summary>Burning time.</summary>
    public FloatRange BurnDuration;

    /// <summary>Burning damage.</summary>
    public FloatRange BurnDamage;

    /// <summary>Force on a body that burns to death.</summary>
    public FloatRange BurnDeathForce;

    /// <summary>Status shown near a camp fire; status effect id.</summary>
    public string? CampFireEffect;

    /// <summary>Status while sleeping; status effect id.</summary>
    public string? SleepEffect;

    /// <summary>Status while overloaded; status effect id.</summary>
    public string? OverWeightEffect;

    /// <summary>Status while trespassing; status effect id.</summary>
    public string? TrespassingEffect;

    /// <summary>Status while crippled; status effect id.</summary>
    public string? CrippleEffect;

    /// <summary>Status of shattered armour; status effect id.</summary>
    public string? ShatteredArmor;

    /// <summary>Status of a shattered weapon; status effect id.</summary>
    public string? ShatteredWeapon;

    /// <summary>Status of a sell-price reward; status effect id.</summary>
    public string? SellPriceEffect;

    /// <summary>Status of a crafting-speed reward; status effect id.</summary>
    public string? CraftingSpeedEffect;

    /// <summary>The reward granted by the revive advert; reward path.</summary>
    public string? ReviveReward;

    /// <summary>Advert offer after a victory: health; reward offer path.</summary>
    public string? VictoryHealthRewardNotficationActionHandler;

    /// <summary>Advert offer after a victory: money; reward offer path.</summary>
    public string? VictoryMoneyRewardNotficationActionHandler;

    /// <summary>Advert offer when overloaded; reward offer path.</summary>
    public string? CarryWightRewardNotficationActionHandler;

    /// <summary>Advert offer: crafting speed; reward offer path.</summary>
    public string? CraftingSpeedRewardNotficationActionHandler;

    /// <summary>Advert offer: sell price; reward offer path.</summary>
    public string? SellPriceNotficationActionHandler;

    /// <summary>Seconds between checks for reward offers.</summary>
    public float StatusEffectRewardNotificationCheckDelay;

    /// <summary>Cap of the sell-price scale.</summary>
    public float MerchantSellPrice;

    /// <summary>Share by which aggro distances shrink at night.</summary>
    public float NightAggroDistanceModifier;

    public float MapCameraShakeAmmount;

    public float MapCameraShakeTime;

    /// <summary>Material of ghost characters; material path.</summary>
    public string? GhostMaterial;

    /// <summary>Unit frame shown over characters; prefab.</summary>
    public GameObject? UnitFrameTemplate;

    /// <summary>Explosion damage by fall-off.</summary>
    public AnimationCurve? DetonationCurve;

    /// <summary>Weighted qualities of generated items.</summary>
    public List<ItemQualityOption>? ItemQualityOptions;

    /// <summary>Weighted qualities of crafted items.</summary>
    public List<ItemQualityOption>? ItemQualityCraftingOptions;

    /// <summary>Weighted durability ranges of generated items.</summary>
    public List<ItemDurabilityOption>? itemDurabilityOptions;

    public Color ThermalVisionColor;

    /// <summary>Distance filtering of sounds; none uses <see cref="Game.Data.LowPassConfig.Default"/>.</summary>
    public LowPassConfig? LowPassConfig;

    public float InputSensivityDefaultDPI;

    /// <summary>Scope input sensitivity.</summary>
    public float InputSensivityDefaultFOV;

    /// <summary>The same.</summary>
    public float InputSensivityDefaultScale;

    /// <summary>The same.</summary>
    public float InputSensivityDefaultSmoothingPerFrame;

    /// <summary>The same.</summary>
    public float InputSensivityDefaultReferenceHeight;
}
