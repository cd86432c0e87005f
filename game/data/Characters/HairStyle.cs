using Engine;
using Game.Shell;

namespace Game.Data;

public class HairStyle : TemplateBase
{
    public string Name = "";
}
