namespace Game.Hud;

/// <summary>
/// One kind of combat text on one character in one frame: the status-effect manager keys a set with it to show at
/// most one text of a kind per character per frame. Equal exactly when all three fields are.
/// </summary>
public readonly record struct CombatTextId(int Frame, int Id, int Target);
