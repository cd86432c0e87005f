using Engine;
using Game.Shell;

namespace Game.Data;

public sealed class UnitTemplate
{
}
