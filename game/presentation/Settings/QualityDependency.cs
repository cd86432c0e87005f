using Engine;
using Game.Data;
using Game.Shell;

namespace Game.Presentation;

/// <summary>Shows its object only at the effects-quality levels of <see cref="QualityLevels"/> (both ends included).</summary>
public sealed class QualityDependency : GameSettingDependency
{
    public IntRange QualityLevels = new(0, 0);

    public override void OnApplySettings(BaseProfile profile)
    {
        ArgumentNullException.ThrowIfNull(profile);
        int level = profile.Settings?.Video?.FX_Quality ?? 0;
        bool wanted = QualityLevels.Min <= level && level <= QualityLevels.Max;
        if (gameObject.activeSelf != wanted) gameObject.SetActive(wanted);
    }
}
