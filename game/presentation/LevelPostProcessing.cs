using Engine;
using Game.Shell;

namespace Game.Presentation;

/// <summary>The scene's post-processing holder: the <see cref="MobilePostProcessing"/> on the same object (the main camera).</summary>
public sealed class LevelPostProcessing : SceneSingleton<LevelPostProcessing>
{
    [NotAuthored] public MobilePostProcessing? PostProcessing;

    protected override void Awake() => PostProcessing = GetComponent<MobilePostProcessing>();
}
