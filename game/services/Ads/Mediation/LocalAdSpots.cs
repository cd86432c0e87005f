using Engine;
using Game.Data;

namespace Game.Services;

/// <summary>
/// What the local advert service shows: the game's own spots (content Services/AdvertSpots), never fetched. A zone
/// spot previews a zone of the world (its name, danger and a picture); a tip spot shows the next of the loading
/// screen's tips.
/// </summary>
public sealed class LocalAdSpots
{
    public const string ContentPath = "Services/AdvertSpots";

    public LocalAdSpot[] Spots = [];

    /// <summary>Where tip spots take their tips from.</summary>
    public string TipsPath = "";
}

public enum LocalAdSpotKind
{
    Zone = 0,
    Tip = 1,
}

/// <summary>One spot of the local advert service.</summary>
public sealed class LocalAdSpot
{
    /// <summary>Named in the advert's information as its creative.</summary>
    public string Id = "";

    public LocalAdSpotKind Kind;

    public string Headline = "";

    public string Text = "";

    /// <summary>Content path of the picture (an icon recipe).</summary>
    public string Picture = "";

    /// <summary>A zone spot's zone; its name and danger level head the spot.</summary>
    public ZoneTemplate? Zone;
}
