using System.Globalization;
using Engine;
using Game.World;

namespace Game.Data;

/// <summary>
/// Range repairs of a loaded profile's values that the integrity hash does not cover (an edited or damaged file can
/// hold anything there and still validate): the active index, levels, perk points, experience, health, play times,
/// counts and time stamps. Each value put back in range is logged as a warning; values in range are left alone, and
/// the hashed values are never touched.
/// </summary>
public static class ProfileRanges
{
    /// <summary>The start of the warning logged for each repaired value.</summary>
    public const string RepairWarning = "Saved value out of range: ";

    /// <summary>
    /// The highest health a saved character keeps: far above any character's maximum. The character's own maximum
    /// comes from its stats once it spawns, and the live character brings a higher health down to it then.
    /// </summary>
    public const float MaxHealth = 100_000f;

    /// <summary>The longest play time kept, in seconds (a hundred years).</summary>
    public const float MaxPlaySeconds = 100f * 365f * 24f * 3600f;

    /// <summary>
    /// The latest game clock kept, in game minutes (about 19,000 years of game time): every later minute, with the
    /// longest rest added, still makes a time span.
    /// </summary>
    public const double MaxGameMinutes = 1e10;

    /// <summary>The farthest a saved map position that the hash does not cover may lie from the map's origin.</summary>
    public const float MaxMapCoordinate = 1e6f;

    /// <summary>The farthest a HUD shortcut may be saved from its anchor, in pixels.</summary>
    public const float MaxHudOffset = 100_000f;

    /// <summary>Puts every unhashed value of <paramref name="profile"/> in its range; returns how many were repaired.</summary>
    public static int Repair(LocalPlayerProfile<CharacterProfile> profile)
    {
        ArgumentNullException.ThrowIfNull(profile);
        var r = new Repairs();
        int characters = profile.CharacterProfiles?.Count ?? 0;
        profile.ActiveCharacter = r.Int("ActiveCharacter", profile.ActiveCharacter, 0, Math.Max(0, characters - 1));

        var g = profile.GlobalStats;
        if (g != null)
        {
            g.RewardedAds = r.Int("GlobalStats.RewardedAds", g.RewardedAds, 0, int.MaxValue);
            g.Revives = r.Int("GlobalStats.Revives", g.Revives, 0, int.MaxValue);
            g.ReviewInternalRatingValue = r.Int("GlobalStats.ReviewInternalRatingValue", g.ReviewInternalRatingValue, 0, int.MaxValue);
            g.TotalTimePlayed = r.Float("GlobalStats.TotalTimePlayed", g.TotalTimePlayed, 0f, MaxPlaySeconds);
            g.ReviewRequested = r.Ticks("GlobalStats.ReviewRequested", g.ReviewRequested);
            g.ReviewInternalRequested = r.Ticks("GlobalStats.ReviewInternalRequested", g.ReviewInternalRequested);
        }

        for (int i = 0; i < characters; i++)
        {
            var c = profile.CharacterProfiles![i];
            if (c == null) continue;
            var at = $"CharacterProfiles[{i}].";
            if (c.Stats != null)
            {
                c.Stats.Level = r.Int(at + "Stats.Level", c.Stats.Level, 1, int.MaxValue);
                c.Stats.PerkPoints = r.Int(at + "Stats.PerkPoints", c.Stats.PerkPoints, 0, int.MaxValue);
                c.Stats.Experience = r.Float(at + "Stats.Experience", c.Stats.Experience, 0f, float.MaxValue);
                c.Stats.ExperienceMax = r.Float(at + "Stats.ExperienceMax", c.Stats.ExperienceMax, 0f, float.MaxValue);
            }
            c.Health = r.Float(at + "Health", c.Health, 0f, MaxHealth);
            c.CameraSetting = r.Int(at + "CameraSetting", c.CameraSetting, 0, int.MaxValue);
            c.HairStyle = r.Int(at + "HairStyle", c.HairStyle, 0, int.MaxValue);
            if (!Enum.IsDefined((Gender)c.Gender)) c.Gender = r.Replace(at + "Gender", c.Gender, (int)Gender.Male);
            var stats = c.PlayerStats;
            stats.Revives = r.Int(at + "PlayerStats.Revives", stats.Revives, 0, int.MaxValue);
            stats.TimePlayed = r.Float(at + "PlayerStats.TimePlayed", stats.TimePlayed, 0f, MaxPlaySeconds);
            c.PlayerStats = stats;
            var w = c.WorldState;
            if (w != null)
            {
                w.TotalTimeInMinutes = r.Double(at + "WorldState.TotalTimeInMinutes", w.TotalTimeInMinutes, 0, MaxGameMinutes);
                w.DeathTime = r.Double(at + "WorldState.DeathTime", w.DeathTime, 0, MaxGameMinutes);
            }
            var m = c.WorldMap;
            if (m != null)
            {
                m.PositionGlobal = r.Vector(at + "WorldMap.PositionGlobal", m.PositionGlobal, MaxMapCoordinate);
                m.CursorWorldPosition = r.Vector(at + "WorldMap.CursorWorldPosition", m.CursorWorldPosition, MaxMapCoordinate);
            }
            var shortcuts = c.HudInventoryShortcuts;
            for (int k = 0; shortcuts != null && k < shortcuts.Count; k++)
            {
                var s = shortcuts[k];
                if (s == null) continue;
                var p = s.AnchoredPosition;
                var at2 = at + "HudInventoryShortcuts[" + k.ToString(CultureInfo.InvariantCulture) + "].AnchoredPosition.";
                s.AnchoredPosition = new Vector2(r.Coordinate(at2 + "x", p.x, MaxHudOffset), r.Coordinate(at2 + "y", p.y, MaxHudOffset));
            }
        }
        return r.Count;
    }

    private sealed class Repairs
    {
        public int Count;

        public int Int(string path, int value, int min, int max) => value < min ? Replace(path, value, min) : value > max ? Replace(path, value, max) : value;

        /// <summary>Reading never yields a value that is not finite, but one set in code might; it becomes the lower end.</summary>
        public float Float(string path, float value, float min, float max)
        {
            if (!float.IsFinite(value)) return Replace(path, value, min);
            return value < min ? Replace(path, value, min) : value > max ? Replace(path, value, max) : value;
        }

        public double Double(string path, double value, double min, double max)
        {
            if (!double.IsFinite(value)) return Replace(path, value, min);
            return value < min ? Replace(path, value, min) : value > max ? Replace(path, value, max) : value;
        }

        /// <summary>Each coordinate within [-limit, limit]; one that is not finite becomes 0.</summary>
        public Vector3 Vector(string path, Vector3 v, float limit)
            => new(Coordinate(path + ".x", v.x, limit), Coordinate(path + ".y", v.y, limit), Coordinate(path + ".z", v.z, limit));

        public float Coordinate(string path, float value, float limit)
            => !float.IsFinite(value) ? Replace(path, value, 0f) : Float(path, value, -limit, limit);

        /// <summary>A time stamp in ticks outside what a date can hold would throw wherever it is turned into one.</summary>
        public long Ticks(string path, long value)
            => value < 0 ? Replace(path, value, 0L) : value > DateTime.MaxValue.Ticks ? Replace(path, value, DateTime.MaxValue.Ticks) : value;

        public T Replace<T>(string path, T old, T value) where T : IFormattable
        {
            Count++;
            Debug.LogWarning(RepairWarning + path + " " + old.ToString(null, CultureInfo.InvariantCulture) + " set to "
                             + value.ToString(null, CultureInfo.InvariantCulture));
            return value;
        }
    }
}
