using Engine;
using Game.Characters;

namespace Game.Shell;

/// <summary>
/// The game's share of the state digest: the game clock, the level's random streams and the weather, then every character
/// (health, pose, flags, animation state, its brain's mode and random stream) in scene order.
/// </summary>
public sealed class GameStateDigest : IStateDigestSource
{
    private readonly List<CharacterControl> _characters = new();

    /// <summary>Adds the game's share to the current runtime's digest.</summary>
    public static void Install() => EngineRuntime.Current?.Digest.Register(new GameStateDigest());

    public void WriteDigest(DigestWriter w)
    {
        var level = LevelController.Instance;
        if (level != null)
        {
            w.Item("clock", "game");
            w.Add((int)level.GameStatus);
            w.Add(level.worldState?.TotalTimeInMinutes ?? -1.0);
            w.Add(level.SessionSeed);
            w.Item("stream", "PlayerRnd");
            w.Add(level.PlayerRnd);
            w.Item("stream", "StaticRnd");
            w.Add(level.StaticRnd);
            var weather = level.WeatherGenerator;
            if (weather != null)
            {
                w.Item("weather", "timeline");
                w.Add(weather.WeatherTimelineDays);
                w.Add(weather.LastCheckDays);
                w.Add(weather.WeatherDelayDays);
                var current = Obj.OrNull(weather.CurrentWeather);
                w.Add(current != null ? StableHash.Of(current.Weather.name) : 0);
                w.Add(current != null ? current.MaxIntensity : 0f);
                w.Add(current != null ? current.Phase : 0f);
            }
        }
        _characters.Clear();
        Objects.FindAll(true, _characters);
        for (int i = 0; i < _characters.Count; i++)
        {
            var c = _characters[i];
            if (c == null) continue;
            w.Item("character", i, w.NamesParts ? c.GetCharacterName() : "");
            w.Add(c.gameObject.activeInHierarchy);
            w.Add(c.Health);
            w.Add(c.MaxHealth);
            w.Add(c.transform.position);
            w.Add(c.transform.rotation);
            w.AddBlock(in c.Flags);
            w.Add(c.Fields.AnimationStateTagHash);
            var brain = c.AiControl;
            if (brain != null)
            {
                w.Add((int)brain.AIMode);
                w.Add(brain.Random);
            }
        }
        _characters.Clear();
    }
}
