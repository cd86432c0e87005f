namespace Engine.Audio;

/// <summary>Where 3-D sound is heard from, usually on the camera. One listener hears; others are ignored with a warning.</summary>
public sealed class AudioListener : Behaviour
{
    internal override void OnEngineEnable() => AudioModule.Require().AddListener(this);

    internal override void OnEngineDisable() => AudioModule.Find()?.RemoveListener(this);

    internal override void OnEngineDestroy() => AudioModule.Find()?.RemoveListener(this);
}
