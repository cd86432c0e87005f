using Engine;
using Engine.Physics;

namespace Game.Shell;

/// <summary>
/// The layer masks every query of the game filters with. They read 0 until the scene's
/// <see cref="CollisionManager"/> has started (so a query made earlier hits nothing), and go back to 0
/// with each new runtime.
/// </summary>
public static class LayerMasks
{
    /// <summary>Characters' brains: areas of effect, alarm spread, spawn checks.</summary>
    public static int AI;
    public static int CharactersMask;
    /// <summary>Solid ground and props: ground checks, resting bodies, barrel-in-wall.</summary>
    public static int RaycastSolidMask;
    /// <summary>Everything but brains, "Ignore Raycast" and "Empty": aiming and line of sight.</summary>
    public static int RaycastShootMask;
    /// <summary>A layer index, not a mask: a held weapon's renderers sit on it.</summary>
    public static int WeaponMask;
    public static int GroundMask;
    public static int UI3DMask;
    public static int HulkMask;
    /// <summary>The arc trace of thrown weapons.</summary>
    public static int RayCastThrowMask;
    /// <summary>Placement rays of buildable objects.</summary>
    public static int RayCastConstruction;

    /// <summary>
    /// The layers of solid things: rays, ground checks and the game camera stop on them, so every solid collider of a
    /// level sits on one of them (the content check holds level content to that).
    /// </summary>
    public static readonly Layers[] SolidLayers = [Layers.Metal, Layers.Mech, Layers.Floor, Layers.Props, Layers.Wood];

    static LayerMasks()
    {
        StaticState.Register(Reset);
    }

    internal static void Reset()
    {
        AI = CharactersMask = RaycastSolidMask = RaycastShootMask = WeaponMask = 0;
        GroundMask = UI3DMask = HulkMask = RayCastThrowMask = RayCastConstruction = 0;
    }

    /// <summary>Builds every mask from the project's layer table, by name; a missing name adds nothing.</summary>
    internal static void Compute()
    {
        AI = Mask(Layers.AI);
        CharactersMask = Mask(Layers.Default);
        RaycastSolidMask = SolidMask();
        // layer 2 goes by its index: the table calls it "Ignore Raycast", not the member's name
        RaycastShootMask = ~(Mask(Layers.AI) | (1 << (int)Layers.Ignore_Raycast) | Mask(Layers.Empty));
        WeaponMask = LayerMask.NameToLayer(nameof(Layers.Weapon));
        GroundMask = Mask(Layers.Floor);
        UI3DMask = Mask(Layers.UI3D);
        HulkMask = Mask(Layers.Hulk);
        RayCastThrowMask = Mask(Layers.Metal, Layers.Default, Layers.Mech, Layers.Floor, Layers.Props, Layers.Wood);
        RayCastConstruction = Mask(Layers.Metal, Layers.Default, Layers.Mech, Layers.Floor, Layers.Props, Layers.Wood);
    }

    /// <summary>The mask of <see cref="SolidLayers"/>, from the project's layer table.</summary>
    public static int SolidMask() => Mask(SolidLayers);

    private static int Mask(params ReadOnlySpan<Layers> layers)
    {
        int mask = 0;
        foreach (var l in layers) mask |= LayerMask.GetMask(l.ToString());
        return mask;
    }
}
