namespace Engine.Animation;

public enum AnimatorUpdateMode
{
    /// <summary>Once a frame after the frame's coroutines and tweens, in scaled time.</summary>
    Normal,
    /// <summary>Once a frame at the same point, in unscaled time: runs on while the game is paused.</summary>
    Unscaled,
    /// <summary>In every fixed step, before the physics step, in fixed time.</summary>
    Physics,
}
