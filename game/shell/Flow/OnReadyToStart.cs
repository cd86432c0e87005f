using Engine.Trees;
using Game.Presentation;

namespace Game.Shell;

/// <summary>Entering play: the entering state's tree update, then <see cref="GameStatus.Playing"/>.</summary>
public sealed class OnReadyToStart : FlowStateTask
{
    public override TaskResult OnUpdate()
    {
        var level = Hub;
        if (level == null) return TaskResult.Success;
        SetFarClip(level, 2500f);
        UpdateState(level);
        SetGameCamera(level, true);
        level.GameStatus = GameStatus.Playing;
        ParticleFXSystem.Instance?.AudioDefaultSnapshot?.TransitionTo(0.5f);
        MusicAudioSource.Instance?.FadeOut(0.5f);
        return TaskResult.Success;
    }
}
