using System.Text.Json;

namespace Engine.Audio;

/// <summary>
/// Names a group of the game's mixer in a prefab, as in
/// <c>{ "$type": "AudioSource", "outputAudioMixerGroup": { "$mixerGroup": "FX" } }</c>.
/// </summary>
[ContentValueFactory("$mixerGroup")]
public sealed class MixerGroupValueFactory : IContentValueFactory
{
    public object Create(JsonElement args)
    {
        var groupName = args.GetProperty("$mixerGroup").GetString() ?? "";
        var mixer = AudioMixer.Main;
        return mixer.FindGroup(groupName)
            ?? throw new ArgumentException($"the mixer has no group '{groupName}' (it has {string.Join(", ", mixer.groups.Select(g => g.name))})");
    }
}
