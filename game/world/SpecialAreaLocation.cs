using Engine;
using Game.Data;

namespace Game.World;

/// <summary>One special area: the marker that offered it, its unsaved place, the drawn kind, its marker and zone.</summary>
public sealed class SpecialAreaLocation
{
    /// <summary>Bounds of the marker that offered it.</summary>
    public Bounds Bounds;

    /// <summary>The place record, made with its position and kind only; saved only if the player enters it.</summary>
    public Location Location = new();

    public AreaTemplate? AreaTemplate;

    /// <summary>The spawned marker.</summary>
    public AreaBehavior? AreaBehavior;

    public ZoneTemplate? ZoneTemplate;
}
