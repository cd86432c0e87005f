namespace Engine.Animation;

/// <summary>
/// The knobs of a pose generator, as a clip authors them under "params". Each generator reads the
/// ones it knows; all are plain numbers and default to what reads as an average adult.
/// </summary>
[Serializable]
public sealed class PoseParams
{
    /// <summary>Thigh swing either side of upright, degrees (gaits).</summary>
    public float stride = 24f;
    /// <summary>Upper-arm swing either side, degrees (gaits).</summary>
    public float armSwing = 18f;
    /// <summary>Most knee bend in the swing phase, degrees (gaits).</summary>
    public float knee = 45f;
    /// <summary>Extra vertical bob of the hips, in hip heights (idle breathing; gaits bob by leg geometry).</summary>
    public float bob = 0.004f;
    /// <summary>Forward lean of the spine, degrees.</summary>
    public float lean = 4f;
    /// <summary>Crouch, degrees of extra thigh and knee bend (sneaking, crawling).</summary>
    public float crouch;
    /// <summary>Elbow bend kept while walking, degrees.</summary>
    public float elbow = 15f;
    /// <summary>A limp: the right leg's stride is cut by this fraction (0..1).</summary>
    public float limp;
    /// <summary>Strength of a one-off motion (kick, flinch) from 0 to 1 and beyond.</summary>
    public float amount = 1f;
    /// <summary>-1 left, +1 right, 0 centre: the side a fall or flinch goes to.</summary>
    public float side;
    /// <summary>The weapon hold a firing pose starts from: 0 none, 1 two hands, 2 one hand, 3 melee.</summary>
    public float hold;

    public PoseParams Clone() => (PoseParams)MemberwiseClone();
}
