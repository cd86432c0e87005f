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
public sealed class WorldState : IHashCodeVersion
{
    public double TotalTimeInMinutes;
    public bool IsDeathTimeForwarded;
    public double DeathTime;
    public List<Location> Locations = new();

    private const int AddendFrom7 = 0x0D1C2B3A;
    private const int AddendOther = 0x4B5A6978;

    /// <summary>The saved places without regard to their order, plus a constant of the version group; the clock never counts.</summary>
    public int GetHashCodeWithVersion(int version)
        => unchecked(SaveHash.List(Locations, version) + (version is >= 7 and <= 11 ? AddendFrom7 : AddendOther));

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

/// <summary>One saved place: a visited city or home, a corpse, a special area.</summary>
[Serializable]
public sealed class Location : IHashCodeVersion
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

    private const int OldestSeed = 0x6C8E9CF5;
    private const int PlaceSeed = 0x7A3F2E1D;

    /// <summary>
    /// The place's part of the save's integrity hash. Versions 1 to 4 cover the oldest layout (with its seed, ids and
    /// items); 5 to 8 identity, positions, seeds, zone, area, priority and objects; 9 to 11 add the used NPC ids. The
    /// parent id, scene, type and the consumable flag never count.
    /// </summary>
    public int GetHashCodeWithVersion(int version)
    {
        if (version is < 1 or > SaveHash.CurrentVersion) throw SaveHash.Unsupported(version);
        if (version <= 4)
        {
            int o = SaveHash.Fold(OldestSeed, SaveHash.Of(Id));
            o = SaveHash.Fold(o, SaveHash.Of(WorldPosition));
            o = SaveHash.Fold(o, SaveHash.Of(LocalPosition));
            o = SaveHash.Fold(o, SaveHash.Of(LevelSeed));
            o = SaveHash.Fold(o, Seed);
            o = SaveHash.Fold(o, ZoneId);
            o = SaveHash.Fold(o, AreaId);
            return SaveHash.Fold(o, SaveHash.List(Inventory, version));
        }
        int h = SaveHash.Fold(PlaceSeed, SaveHash.Of(Id));
        h = SaveHash.Fold(h, SaveHash.Of(WorldPosition));
        h = SaveHash.Fold(h, SaveHash.Of(LocalPosition));
        h = SaveHash.Fold(h, SessionSeed);
        h = SaveHash.Fold(h, SaveHash.Of(DisallowNewObjects));
        h = SaveHash.Fold(h, SaveHash.Of(IsDirty));
        h = SaveHash.Fold(h, Seed);
        h = SaveHash.Fold(h, SaveHash.Of(Zone));
        h = SaveHash.Fold(h, SaveHash.Of(Area));
        h = SaveHash.Fold(h, (int)AreaPriority);
        h = SaveHash.Fold(h, SaveHash.List(GameObjects, version));
        if (version >= 9) h = SaveHash.Fold(h, SaveHash.Texts(NPC));
        return h;
    }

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
