namespace Game.Shell;

/// <summary>
/// The game's physics layers at their fixed numbers. content/Project/Physics.json names the same
/// layers at the same indices; layer 2 is the engine's "Ignore Raycast".
/// </summary>
public enum Layers
{
    Default = 0,
    Ignore_Raycast = 2,
    Empty = 3,
    Weapon = 6,
    Metal = 7,
    Floor = 10,
    Wood = 11,
    GroundOuter = 12,
    Props = 13,
    Hulk = 14,
    AI = 15,
    Pickable = 16,
    UI3D = 17,
    Mech = 18,
}
