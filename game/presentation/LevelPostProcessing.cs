using Engine;
using Game.Shell;

namespace Game.Presentation;

/// <summary>
/// The scene's post-processing holder: the <see cref="MobilePostProcessing"/> on the same object (the main camera),
/// and the level's look-up tables when it names them.
/// </summary>
public sealed class LevelPostProcessing : SceneSingleton<LevelPostProcessing>
{
    [NotAuthored] public MobilePostProcessing? PostProcessing;

    public LutCollection? LutCollection;

    protected override void Awake() => PostProcessing = GetComponent<MobilePostProcessing>();
}
