namespace Game.Shell;

// The mixer the level plays through.
public sealed partial class LevelController
{
    /// <summary>The game's mixer; the effects hub writes its "Pitch" every frame.</summary>
    public Engine.Audio.AudioMixer AudioMixer => Engine.Audio.AudioMixer.Main;
}
