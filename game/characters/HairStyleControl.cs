using Engine;
using Game.Data;

namespace Game.Characters;

/// <summary>
/// One hair-style model under a character, tied to its hair-style definition by the <see cref="TemplateBehavior"/>
/// on the same object. Holds its fields only yet: nothing shows or hides it.
/// </summary>
public class HairStyleControl : ScriptBehaviour
{
    public TemplateBehavior? template;
    public Gender Gender = Gender.Any;

    /// <summary>The hair-style definition its template holds, or none.</summary>
    public HairStyle? HairStyle
    {
        get
        {
            if (template == null) template = GetComponent<TemplateBehavior>();
            return template != null ? template.Cast<HairStyle>() : null;
        }
    }
}
