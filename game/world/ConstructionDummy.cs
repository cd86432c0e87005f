using Engine;
using Game.Characters;

namespace Game.World;

/// <summary>
/// The placement preview of something being built. It holds its builder and its placement state; nothing moves it
/// yet: a dummy that needs placing is placed by setting <see cref="IsPlaced"/>.
/// </summary>
public class ConstructionDummy : ScriptBehaviour
{
    /// <summary>The character building with this dummy; none once let go.</summary>
    [NotAuthored] public CharacterControl? Owner;

    /// <summary>The builder must put the dummy in place before the build starts.</summary>
    public bool RequiesPlacing;

    /// <summary>The dummy was put in place.</summary>
    [NotAuthored] public bool IsPlaced;

    /// <summary>A build with this dummy has begun.</summary>
    [NotAuthored] public bool IsConstuctionStarted;
}
