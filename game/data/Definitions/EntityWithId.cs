using Engine;

namespace Game.Data;

/// <summary>
/// A content definition that other records (and saves) point to by its text id. Definitions live in
/// content/Data/&lt;Kind&gt;/*.json and are read-only once loaded; a save never stores one, only its id.
/// </summary>
public abstract class EntityWithId : IContentDefinition
{
    /// <summary>The definition's identity: a GUID in its 36-character text form, unique among all definitions.</summary>
    public string id = "";

    /// <summary>Left out when a table is filled from the content.</summary>
    public bool IsExcluded;

    string IContentDefinition.id => id;

    /// <summary>How log lines name this definition: its file when a content runtime knows it, else its kind and id.</summary>
    public virtual string AssetName
    {
        get
        {
            string? file = null;
            if (EngineRuntime.Current != null && !string.IsNullOrEmpty(id))
            {
                try { file = ContentDatabase.FileOf(id); }
                catch (ContentLoadException) { file = null; }
            }
            return file != null ? $"{GetType().Name} '{id}' ({file})" : $"{GetType().Name} '{id}'";
        }
    }

    /// <summary>
    /// The editing-time check: an empty id becomes a fresh GUID; an id of any other length than 36 is
    /// reported on the error log and kept as it is.
    /// </summary>
    public virtual void OnValidate()
    {
        if (string.IsNullOrEmpty(id)) id = Ids.NewGuid();
        if (id.Length != 36) Debug.LogError("Template id for " + AssetName + " contains errors");
    }
}

/// <summary>A definition shown to the player by name.</summary>
public abstract class TemplateBase : EntityWithId
{
    public string DisplayName = "";

    /// <summary>Multi-line text.</summary>
    public string Description = "";
}

/// <summary>A definition that can be placed in a scene; saved world objects are recreated through it.</summary>
public interface ITemplateWithPrefab
{
    /// <summary>The object template to create, or none.</summary>
    GameObject? GameObjectPrefab { get; }

    /// <summary>The definition's id.</summary>
    string ID { get; }
}

/// <summary>A status effect shown on a character, looked up in the status-effects table.</summary>
public class CharacterStatusEffect : EntityWithId
{
    public string DisplayName = "";

    /// <summary>Content path of the icon sprite.</summary>
    public string? Icon;

    public string Description = "";
    public string SubTitle = "";

    /// <summary>The effect's magnitude as shown.</summary>
    public float Value;

    /// <summary>Shown as a harmful effect.</summary>
    public bool IsNegative;
}
