namespace Engine.Animation;

public enum RigBodyType
{
    Average,
    Slim,
    Heavy,
}

public enum RigGender
{
    Male,
    Female,
}

/// <summary>
/// The proportions of a procedural humanoid: lengths are shares of the standing height, so one
/// profile fits any height; thickness and mass follow the body type and gender. Joint limits of the
/// ragdoll and the colours of the primitive body are here too.
/// </summary>
[Serializable]
public sealed class RigProfile
{
    public const float DefaultHeight = 1.6f;

    public RigBodyType bodyType;
    public RigGender gender;
    /// <summary>Standing height, metres (top of the head).</summary>
    public float height = DefaultHeight;

    // Heights of the joints above the ground and lengths, as shares of the height.
    public float hips = 0.53f;
    public float spine = 0.06f;
    public float chest = 0.075f;
    public float upperChest = 0.075f;
    public float neck = 0.085f;
    public float head = 0.04f;
    public float shoulderRise = 0.055f;
    public float shoulderInset = 0.025f;
    public float shoulderHalfWidth = 0.125f;
    public float upperArm = 0.186f;
    public float lowerArm = 0.146f;
    public float hand = 0.09f;
    public float hipHalfWidth = 0.056f;
    public float upperLeg = 0.245f;
    public float lowerLeg = 0.245f;
    public float ankle = 0.04f;
    public float footLength = 0.15f;
    public float headRadius = 0.068f;

    /// <summary>Multiplies widths and depths of the body.</summary>
    public float thickness = 1f;
    /// <summary>Whole-body mass, kilograms.</summary>
    public float mass = 70f;

    // Ragdoll limits, degrees.
    public float spineSwing = 25f, spineTwist = 15f;
    public float neckSwing = 35f, neckTwist = 40f;
    public float shoulderSwing = 100f, shoulderTwist = 45f;
    public float hipSwing = 70f, hipTwist = 20f;
    public float elbowBend = 140f, kneeBend = 140f;

    public Color skin = new(0.86f, 0.69f, 0.56f);
    public Color shirt = new(0.32f, 0.42f, 0.30f);
    public Color trousers = new(0.28f, 0.26f, 0.24f);
    public Color boots = new(0.18f, 0.14f, 0.11f);

    /// <summary>The profile of a body type and gender at a height (metres; not a positive number means the default 1.6).</summary>
    public static RigProfile For(RigBodyType bodyType = RigBodyType.Average, RigGender gender = RigGender.Male, float height = DefaultHeight)
    {
        var p = new RigProfile
        {
            bodyType = bodyType,
            gender = gender,
            height = float.IsFinite(height) && height > 0.3f ? height : DefaultHeight,
        };
        if (gender == RigGender.Female)
        {
            p.shoulderHalfWidth = 0.112f;
            p.hipHalfWidth = 0.062f;
            p.thickness = 0.92f;
            p.mass = 60f;
            p.shirt = new Color(0.45f, 0.30f, 0.32f);
        }
        switch (bodyType)
        {
            case RigBodyType.Slim:
                p.thickness *= 0.85f;
                p.mass *= 0.85f;
                break;
            case RigBodyType.Heavy:
                p.thickness *= 1.25f;
                p.shoulderHalfWidth *= 1.08f;
                p.mass *= 1.35f;
                break;
        }
        // Mass grows with the cube of size.
        float s = p.height / DefaultHeight;
        p.mass *= s * s * s;
        return p;
    }

    public RigProfile Clone() => (RigProfile)MemberwiseClone();
}
