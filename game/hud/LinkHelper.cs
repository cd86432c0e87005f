using Engine;
using Game.Data;

namespace Game.Hud;

/// <summary>The link ids rich text uses inside a link tag, by which a tap on the text finds what it names.</summary>
public static class LinkHelper
{
    /// <summary>"se:" + the id of a status effect, "i:" + the id of an item definition; empty for anything else or none.</summary>
    public static string GetLink(IContentDefinition? definition) => definition switch
    {
        CharacterStatusEffect effect => "se:" + effect.id,
        Item item => "i:" + item.id,
        _ => "",
    };
}
