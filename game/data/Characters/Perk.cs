/*
 * A content definition that pairs a PerkId with a MinLevel number.
 */
namespace Game.Data;

public class Perk : TemplateBase
{
    public PerkId PerkId;
    public int MinLevel;
}
