using Engine;
using Game.Data;

namespace Game.Characters;

/// <summary>
/// One hair-style model under a character, tied to its hair-style definition by the <see cref="TemplateBehavior"/>
/// on the same object. The character shows the one its hair-style index names.
/// </summary>
public class HairStyleControl : ScriptBehaviour
{
    [NotAuthored] public TemplateBehavior? template;
    [NotAuthored] public CharacterControl? owner;
    public Gender Gender = Gender.Any;

    /// <summary>Its renderer (tagged "Hair", else the first one under it), found at creation.</summary>
    [NotAuthored] public Renderer? Renderer;

    protected override void Awake()
    {
        owner = GetComponent<CharacterControl>();
        FindRenderer();
    }

    /// <summary>The hair-style definition its template holds, or none.</summary>
    public HairStyle? HairStyle
    {
        get
        {
            if (template == null) template = GetComponent<TemplateBehavior>();
            return template != null ? template.Cast<HairStyle>() : null;
        }
    }

    /// <summary>The hair renderer, looked up again when it is not known yet.</summary>
    public Renderer? FindRenderer()
    {
        if (Renderer != null) return Renderer;
        MeshRenderer? first = null;
        foreach (var r in GetComponentsInChildren<MeshRenderer>(true))
        {
            first ??= r;
            if (r.gameObject.CompareTag("Hair")) return Renderer = r;
        }
        return Renderer = first;
    }

    public void OnEquip() { }
}
