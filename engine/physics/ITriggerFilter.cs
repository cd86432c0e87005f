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

    /// <summary>
    /// For a filter that can name every collider the trigger could pair with (a use volume that wants only the
    /// player's torso): adds them to <paramref name="into"/> and returns true, and the trigger pass then tests the
    /// trigger against these alone, instead of against every moving body near it. False (the default) when it cannot;
    /// asked once per physics step, so it must not change the scene either.
    /// </summary>
    bool ListTargets(List<Collider> into) => false;
}
