using Engine;
using Game.Shell;

namespace Hollowmark.App;

/// <summary>
/// The camp at noon from the day-night vantage with the graphics options at their lowest (`--scene quality-low`:
/// effects Low, no shadows) or highest (`quality-high`: effects High, soft shadows): the extra grass and the second
/// lamp come and go with the effects quality, as the options screen's Apply would switch them.
/// </summary>
[SceneBuilder("quality-low")]
internal sealed class QualityLowScene : ISceneBuilder
{
    public void Build(Scene scene)
    {
        DayNightScene.Build(scene, 12f, null, true, 0f);
        new GameObject("Quality").AddComponent<QualityPreset>().Level = 0;
    }
}

[SceneBuilder("quality-high")]
internal sealed class QualityHighScene : ISceneBuilder
{
    public void Build(Scene scene)
    {
        DayNightScene.Build(scene, 12f, null, true, 0f);
        new GameObject("Quality").AddComponent<QualityPreset>().Level = 2;
    }
}

/// <summary>Sets the effects quality and shadows once the profile's options are applied, and applies them again.</summary>
public sealed class QualityPreset : ScriptBehaviour
{
    public int Level;
    private bool _done;

    protected override void Update()
    {
        if (_done) return;
        var manager = SettingsManager.Instance;
        if (manager == null || manager.Profile == null) return;
        var video = manager.Profile.Settings.Video;
        video.FX_Quality = Level;
        video.Enable_Shadows = Level > 0;
        video.Soft_Shadows = Level > 1;
        manager.ApplySettings(manager.Profile);
        _done = true;
        Debug.Log($"Quality: effects {Level}, shadows {(video.Enable_Shadows ? "on" : "off")} at frame {Time.frameCount}");
    }
}
