namespace Game.Characters;

/// <summary>The body part a hit box stands for, as the damage rules read it.</summary>
public enum HitPart
{
    None = 0,
    Head = 1,
    Arms = 2,
    Torso = 3,
    Groin = 4,
    Legs = 5,
}
