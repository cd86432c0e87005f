namespace Game.Data;

/// <summary>Kind of body of a character; 100 matches every character.</summary>
public enum Gender
{
    Male = 0,
    Female = 1,
    Zombie = 2,
    Mutant = 3,
    Mech = 4,
    Creature = 5,
    Alien = 6,
    Any = 100,
}
