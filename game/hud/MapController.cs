using System.Text;
using Engine;
using Engine.UI;
using Game.Shell;

namespace Game.Hud;

/// <summary>
/// The map clock: the level's time of day, the current weather's icon and the player's health ("07:05 70%", or
/// "DEAD"). The text is rebuilt in one reused builder only when one of its five inputs changes (compared as values),
/// so a steady frame writes nothing.
/// </summary>
public sealed class MapController : ScriptBehaviour
{
    public const string Dead = "DEAD";

    public Label? Clock;
    public Image? Weather;

    [NotAuthored] public readonly StringBuilder displayText = new(64);
    private readonly char[] _chars = new char[64];
    private bool _hasText;
    private int _hours, _minutes, _health;
    private bool _hasPlayer, _isDead;
    private ClickTween? _weatherTween;

    protected override void LateUpdate() => UpdateManaged();

    /// <summary>The clock's late step: the weather icon, then the text over the level's clock and player.</summary>
    public void UpdateManaged()
    {
        var level = LevelController.Instance;
        if (level == null) return;
        UpdateWeather(level);
        var clock = level.LevelState.Clock;
        var p = level.Player;
        bool hasPlayer = p != null, dead = false;
        int health = 0;
        if (p != null)
        {
            var profile = p.CharacterProfile;
            dead = p.Flags.IsDead || (profile != null && (profile.IsPermanentDeath || (profile.WorldMap != null && profile.WorldMap.IsDead)));
            health = dead ? 0 : (int)MathF.Round(p.HealthPct, MidpointRounding.ToEven);
        }
        UpdateClockAndHealthText(clock.Hours, clock.Minutes, hasPlayer, dead, health);
    }

    private void UpdateWeather(LevelController level)
    {
        if (Weather == null) return;
        var sprite = level.WeatherGenerator != null ? level.WeatherGenerator.GetWeatherDescription() : null;
        // a weather without an icon shows none (not a blank square)
        bool shown = sprite != null;
        if (Weather.enabled != shown) Weather.enabled = shown;
        if (ReferenceEquals(Weather.sprite, sprite)) return;
        _weatherTween ??= Weather.GetComponent<ClickTween>();
        if (_weatherTween != null) _weatherTween.Play();
        Weather.sprite = sprite;
    }

    /// <summary>
    /// "HH:MM", then with a player a blank and "DEAD" or the health and "%". Nothing happens when the five values are
    /// those last shown.
    /// </summary>
    public void UpdateClockAndHealthText(int hours, int minutes, bool hasPlayer, bool isDead, int health)
    {
        if (_hasText && hours == _hours && minutes == _minutes && hasPlayer == _hasPlayer && isDead == _isDead && health == _health) return;
        _hasText = true;
        (_hours, _minutes, _hasPlayer, _isDead, _health) = (hours, minutes, hasPlayer, isDead, health);
        var b = displayText.Clear();
        if (hours < 10) b.Append('0');
        b.Append(hours).Append(':');
        if (minutes < 10) b.Append('0');
        b.Append(minutes);
        if (hasPlayer)
        {
            b.Append(' ');
            if (isDead) b.Append(Dead);
            else b.Append(health).Append('%');
        }
        int n = Math.Min(b.Length, _chars.Length);
        b.CopyTo(0, _chars.AsSpan(), n);
        if (Clock != null) Clock.SetCharacters(_chars, n);
    }
}
