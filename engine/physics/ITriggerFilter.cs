namespace Engine.Physics;

/// <summary>
/// Decides, for a trigger collider that names it in <see cref="Collider.triggerFilter"/>, which colliders the trigger
/// pairs with at all. A refused collider is treated as an ignored pair (no notices either way, no contact), but
/// nothing is remembered per pair: the answer is asked again whenever the two meet, so the filter costs no memory
/// however many colliders pass by.
/// </summary>
public interface ITriggerFilter
{
    /// <summary>Whether the trigger pairs with <paramref name="other"/>; asked during the physics step, so it must not change the scene.</summary>
    bool Hears(Collider other);
}
