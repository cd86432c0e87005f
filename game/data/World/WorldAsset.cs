using Engine;

namespace Game.Data;

/// <summary>
/// A world content record (encounter, area mix, door, alarm, creation list) that other records name. It is not
/// one of the game's id tables' kinds; it carries an id only so content files can point to it, and lives
/// in content/Data like every definition.
/// </summary>
public abstract class WorldAsset : IContentDefinition
{
    /// <summary>A GUID in its 36-character text form.</summary>
    public string id = "";

    string IContentDefinition.id => id;
}
