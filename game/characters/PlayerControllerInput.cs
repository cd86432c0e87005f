using Engine;

namespace Game.Characters;

/// <summary>
/// The player's touch and mouse input state between frames: where the move finger landed, the look finger and its
/// last deltas, the scope finger. Held by value on the character; <see cref="Default"/> is "no finger down".
/// </summary>
public struct PlayerControllerInput
{
    public PlayerControllerInput()
    {
        MoveFinger = -1;
        LookFinger = -1;
        LastTouchPhase = TouchPhase.Began;
        LastStartTouchPhase = TouchPhase.Began;
    }

    /// <summary>No finger down, every position and delta zero.</summary>
    public static PlayerControllerInput Default => new();

    /// <summary>Where the move finger landed (the stick's anchor).</summary>
    public Vector2 MoveStartPosition;

    /// <summary>The look finger's position at the previous frame.</summary>
    public Vector2 LookStartPosition;

    /// <summary>The scope finger's previous position; zero = none yet.</summary>
    public Vector2 ScopePosition;

    /// <summary>Finger id of the move finger, −1 = none.</summary>
    public int MoveFinger;

    /// <summary>Finger id of the look finger, −1 = none (2 while the left mouse button drags).</summary>
    public int LookFinger;

    /// <summary>The move finger landed in the upper half while a scope was active; the look finger is then ignored.</summary>
    public bool ScopeMoveLook;

    public TouchPhase LastTouchPhase;
    public TouchPhase LastStartTouchPhase;

    /// <summary>The last non-zero per-frame finger delta.</summary>
    public Vector2 ToucheDelta;

    /// <summary>The last non-zero start-minus-current look offset.</summary>
    public Vector2 ComputedToucheDelta;
}
