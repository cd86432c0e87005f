/*
 * A content definition whose inherited id, not Name, matches gear to models.
 */
namespace Game.Data;

public class HairStyle : TemplateBase
{
    public string Name = "";
}
