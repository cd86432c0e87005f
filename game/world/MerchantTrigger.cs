using Engine;
using Game.Characters;
using Game.Data;
using Game.Screens;
using Game.Shell;

namespace Game.World;

/// <summary>
/// The trade button of a merchant character (or a stall with a stock): activating it hands the market the merchant's
/// stock and fixes the day's price level, which is the same for the same merchant all day and changes from day to day.
/// </summary>
public class MerchantTrigger : GameObjectTrigger
{
    /// <summary>The merchant's key for the daily price level; set on each activation.</summary>
    [NotAuthored] public int MerchantId;

    /// <summary>The merchant's stock; none for a merchant without a market.</summary>
    public MarketSectionsList? Sections;

    /// <summary>The range of the daily price level.</summary>
    public RangedFloat PriceUpScaleRange = new(1f, 1f);

    /// <summary>The merchant character on the same object or beside the volume under its parent, found at start.</summary>
    [NotAuthored] public CharacterControl? CharacterControl;

    public override CharacterControl? Target => CharacterControl;

    public override string GetDisplayName() => CharacterControl != null ? Engine.UI.RichText.Escape(CharacterControl.GetCharacterName()) : base.GetDisplayName();

    protected override void StartTrigger()
    {
        base.StartTrigger();
        CharacterControl = FindOwnCharacter();
    }

    /// <summary>
    /// The base activation; then the merchant's key, the market's stock (with sections) and the level's price level
    /// for the merchant and the level's day.
    /// </summary>
    public override void OnActivate(CharacterControl character)
    {
        base.OnActivate(character);
        MerchantId = MerchantKey(CharacterControl, Sections);
        if (Sections != null)
        {
            var market = MarketController.Instance;
            if (market != null) market.SetSections(Sections);
        }
        var level = LevelController.Instance;
        if (level != null) level.LevelState.PriceUpScale = PriceLevel(MerchantId, level.LevelState.TotalDays, PriceUpScaleRange);
    }

    /// <summary>
    /// A key that stays the same across visits and runs: the stable hash of the merchant's persistent NPC id, else of
    /// its template's id; without a merchant character, of the stock's content path; 0 without either.
    /// </summary>
    public static int MerchantKey(CharacterControl? merchant, MarketSectionsList? sections)
    {
        if (merchant != null)
        {
            var snapshot = merchant.NPCSnapshot;
            if (snapshot != null && !string.IsNullOrEmpty(snapshot.Id)) return StableHash.Of(snapshot.Id);
            var template = merchant.CharacterTemplate;
            if (template != null && !string.IsNullOrEmpty(template.id)) return StableHash.Of(template.id);
            return StableHash.Of(merchant.GetCharacterName());
        }
        return sections != null && !string.IsNullOrEmpty(sections.name) ? StableHash.Of(sections.name) : 0;
    }

    /// <summary>
    /// The price level of merchant <paramref name="merchantId"/> on the day of <paramref name="totalDays"/> (whole days
    /// modulo 365): the first draw from <paramref name="range"/> (ends swapped when reversed) of a generator seeded with
    /// the key plus the day; 1 when that draw is not above 0.
    /// </summary>
    public static float PriceLevel(int merchantId, double totalDays, RangedFloat range)
    {
        int day = (int)(Math.Floor(Math.Max(0.0, totalDays)) % 365.0);
        int seed = unchecked(merchantId + day);
        float min = range.minValue, max = range.maxValue;
        if (min > max) (min, max) = (max, min);
        float value = new Pcg32(unchecked((uint)seed)).Range(min, max);
        return value > 0f ? value : 1f;
    }
}
