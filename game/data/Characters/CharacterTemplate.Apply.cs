using Game.Characters;

namespace Game.Data;

// Setting a character up from its template.
public partial class CharacterTemplate
{
    /// <summary>Sets <paramref name="character"/> up from this template once it has started. Does nothing yet.</summary>
    public void Apply(CharacterControl character) { }
}
