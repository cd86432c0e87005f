using Engine;
using Game.Shell;

namespace Game.Data;

/// <summary>Holds a template table in the active scene.</summary>
public sealed class TemplateDataBaseManager : ActiveSceneSingleton<TemplateDataBaseManager>
{
    [NotAuthored] public TemplateDataBase Data = new();
}
