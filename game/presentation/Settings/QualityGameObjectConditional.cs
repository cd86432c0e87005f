using Engine;
using Game.Shell;

namespace Game.Presentation;

/// <summary>
/// Switches its object (or <see cref="Behaviour"/>) on while the effects quality lies in <see cref="QualityLevels"/> and
/// the watched <see cref="GameObject"/>'s active state matches <see cref="Action"/>. Updated by the level controller, so
/// it keeps working while its own object is off.
/// </summary>
public sealed class QualityGameObjectConditional : GameDependencyBehavior
{
    public GameObject? GameObject;
    public ConditionalAction Action = ConditionalAction.Enable;
    public Behaviour? Behaviour;
    public IntRange QualityLevels = new(0, 0);

    [NotAuthored] private SettingsManager? settingsManager;

    protected override void Start()
    {
        base.Start();
        settingsManager = SettingsManager.Instance;
    }

    /// <summary>Whether <paramref name="value"/>, read as 0 or 1, is <see cref="Action"/>.</summary>
    public bool GetConditionalState(bool value) => (value ? 1 : 0) == (int)Action;

    public override void UpdateManaged()
    {
        if (!enabled) return;
        if (settingsManager == null) settingsManager = SettingsManager.Instance;
        if (GameObject == null || settingsManager == null || settingsManager.Profile == null) return;
        int level = settingsManager.Profile.Settings?.Video?.FX_Quality ?? 0;
        bool wanted = QualityLevels.Min <= level && level <= QualityLevels.Max && GetConditionalState(GameObject.activeInHierarchy);
        Switch(Behaviour, wanted);
    }
}
