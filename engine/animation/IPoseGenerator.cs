namespace Engine.Animation;

/// <summary>
/// Makes a humanoid pose in code from a clip's normalised time (0..1, already wrapped or clamped)
/// and its parameters. Generators are stateless and shared; they overwrite every bone they use and
/// leave the rest at rest.
/// </summary>
public interface IPoseGenerator
{
    void Evaluate(float normalizedTime, PoseParams p, HumanPose pose);
}
