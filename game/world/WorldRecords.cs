using Engine;
using Game.Data;
using Game.Shell;

namespace Game.World;

/// <summary>Where a character stands on the world map, the map camera and cursor, and where it died.</summary>
[Serializable]
public sealed class WorldMap : IEquatable<WorldMap>
{
    public Vector3 Position;
    public Vector3 PositionGlobal;
    public Quaternion Rotation = new(0, 0, 0, 0);
    public Vector3 CameraPosition;
    public Vector3 CursorPosition;
    public Vector3 CursorWorldPosition;
    public Vector3 DeathPosition;
    public bool IsDead;

    /// <summary>Where a newly created character's marker stands.</summary>
    public static readonly Vector3 NewCharacterPosition = new(0.016f, 0f, -0.763f);

    /// <summary>The hash of (x, 0, z) of the marker: the same map position gives the same level, whatever its height.</summary>
    public int LocationHash => SaveHash.Of(new Vector3(Position.x, 0f, Position.z));

    public bool Equals(WorldMap? other)
    {
        if (other is null) return false;
        return Same(Position, other.Position) && Same(CameraPosition, other.CameraPosition)
            && Same(CursorPosition, other.CursorPosition) && Same(DeathPosition, other.DeathPosition)
            && Rotation.x.Equals(other.Rotation.x) && Rotation.y.Equals(other.Rotation.y)
            && Rotation.z.Equals(other.Rotation.z) && Rotation.w.Equals(other.Rotation.w)
            && IsDead == other.IsDead;
    }

    // ordinary float equality: NaN never equals NaN here, unlike the rotation's Equals above
    private static bool Same(Vector3 a, Vector3 b) => a.x == b.x && a.y == b.y && a.z == b.z;

    public override bool Equals(object? obj) => obj is WorldMap m && Equals(m);

    public override int GetHashCode() => PlainHash;

    /// <summary>The stable hash of the fields equality compares; the save's integrity hash takes it.</summary>
    public int PlainHash => Hash();

    private int Hash()
    {
        int h = SaveHash.Of(Position);
        h = SaveHash.Fold(h, SaveHash.Of(Rotation));
        h = SaveHash.Fold(h, SaveHash.Of(CameraPosition));
        h = SaveHash.Fold(h, SaveHash.Of(CursorPosition));
        h = SaveHash.Fold(h, SaveHash.Of(DeathPosition));
        h = SaveHash.Fold(h, SaveHash.Of(IsDead));
        return h;
    }
}

/// <summary>The game clock of one character and its saved places.</summary>
[Serializable]
public sealed class WorldState
{
    public double TotalTimeInMinutes;
    public bool IsDeathTimeForwarded;
    public double DeathTime;
    public List<Location> Locations = new();

    /// <summary>Creates a missing place list, drops missing places and repairs every place.</summary>
    public void EnsureDefaults()
    {
        Locations ??= new List<Location>();
        Locations.RemoveAll(l => l is null);
        foreach (var l in Locations) l.EnsureDefaults();
    }
}

/// <summary>Progress in one zone.</summary>
[Serializable]
public sealed class ZoneInfo : IEquatable<ZoneInfo>
{
    public string Id = "";
    public int Progress;
    public bool Unlocked;

    public bool Equals(ZoneInfo? other)
        => other is not null && string.Equals(Id, other.Id, StringComparison.Ordinal) && Progress == other.Progress && Unlocked == other.Unlocked;

    public override bool Equals(object? obj) => obj is ZoneInfo z && Equals(z);

    public override int GetHashCode() => PlainHash;

    /// <summary>The stable hash of the fields equality compares; the save's integrity hash takes it.</summary>
    public int PlainHash => SaveHash.Fold(SaveHash.Fold(SaveHash.Of(Id), Progress), SaveHash.Of(Unlocked));
}

/// <summary>A level whose content holds one is saved as a place when the player leaves it.</summary>
public sealed class WorldMapLocationBehavior : SceneSingleton<WorldMapLocationBehavior> { }

public enum LocationType
{
    Generic = 0,
    Corpse = 1,
    Home = 2,
    City = 3,
    Encounter = 4,
}

public enum AreaPriority
{
    None = 0,
    City = 1,
    Encounter = 2,
    Graveyard = 3,
}

/// <summary>One saved place: a visited city or home, a corpse, a special area.</summary>
[Serializable]
public sealed class Location
{
    public string Id = "";
    public string ParentId = "";
    public Vector3 WorldPosition;
    public Vector3 LocalPosition;
    public float LevelSeed;        // oldest layout: carried and hashed for it
    public int SessionSeed;
    public int Seed;
    public int ZoneId;             // oldest layout
    public int AreaId;             // oldest layout
    public string Area = "";
    public string Zone = "";
    public string Scene = "";
    public LocationType LocationType;
    public AreaPriority AreaPriority;
    public List<InventoryItem> Inventory = new();   // oldest layout
    public List<GameObjectState> GameObjects = new();
    public bool Consumable;
    public bool DisallowNewObjects;
    public bool IsDirty;
    public List<string> NPC = new();

    /// <summary>Creates missing texts and lists after reading, drops missing entries and repairs every object state.</summary>
    public void EnsureDefaults()
    {
        Id ??= "";
        ParentId ??= "";
        Area ??= "";
        Zone ??= "";
        Scene ??= "";
        Inventory ??= new List<InventoryItem>();
        Inventory.RemoveAll(i => i is null);
        foreach (var i in Inventory) i.EnsureDefaults();
        GameObjects ??= new List<GameObjectState>();
        GameObjects.RemoveAll(g => g is null);
        foreach (var g in GameObjects) g.EnsureDefaults();
        NPC ??= new List<string>();
        for (int i = 0; i < NPC.Count; i++) NPC[i] ??= "";
    }
}
