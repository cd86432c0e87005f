using Engine;

namespace Hollowmark.App;

/// <summary>
/// Receives a walker's footstep events and hands each to <see cref="Play"/>, the one place a sound
/// plays from. Nothing is attached yet, so steps are only counted; attaching a source is one line:
/// <c>hook.Play = (at, foot) => source.PlayOneShot(clip, 1f);</c>
/// </summary>
public sealed class FootstepSoundHook : ScriptBehaviour
{
    public int Steps;

    /// <summary>Called with the walker's position and the foot (0 left, 1 right) at each step.</summary>
    public Action<Vector3, int>? Play;

    private void FootStep(int foot)
    {
        Steps++;
        Play?.Invoke(transform.position, foot);
    }
}
