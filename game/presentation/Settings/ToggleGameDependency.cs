using Engine;
using Game.Data;
using Game.Screens;
using Game.Shell;

namespace Game.Presentation;

/// <summary>
/// Shows its object while a boolean option, named by a dotted path into the settings such as "Gameplay.ShowTutorials",
/// equals <see cref="Action"/> (<c>Enable</c>: while the option is on; <c>Disable</c>: while it is off). A path that
/// leads to no boolean option is logged once and leaves the object as it is.
/// </summary>
public sealed class ToggleGameDependency : GameSettingDependency
{
    public string ToggleName = "";
    public ConditionalAction Action = ConditionalAction.Enable;

    [NotAuthored] private bool reportedBadPath;

    public override void OnApplySettings(BaseProfile profile)
    {
        ArgumentNullException.ThrowIfNull(profile);
        var settings = profile.Settings;
        if (settings == null) return;
        if (GetObjectProperty(settings, ToggleName) is not bool on)
        {
            if (!reportedBadPath)
            {
                reportedBadPath = true;
                Debug.LogWarning($"[ToggleGameDependency] {name}: '{ToggleName}' is not a boolean option; the object is left as it is");
            }
            return;
        }
        bool wanted = on == (Action == ConditionalAction.Enable);
        if (gameObject.activeSelf != wanted) gameObject.SetActive(wanted);
    }

    /// <summary>The value at the dotted field path from <paramref name="obj"/>, or null when a name on the way is not a field.</summary>
    public object? GetObjectProperty(object obj, string path)
    {
        ArgumentNullException.ThrowIfNull(obj);
        return OptionPath.Find(obj.GetType(), path)?.Get(obj);
    }
}
