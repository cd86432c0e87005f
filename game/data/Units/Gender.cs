namespace Game.Data;

/// <summary>A character's kind of body. <see cref="Any"/> on a model, attachment or option matches every character.</summary>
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

/// <summary>A character's sex. <see cref="Any"/> on a model, attachment or option matches every character.</summary>
public enum Sex
{
    Any = 0,
    Male = 1,
    Female = 2,
}
