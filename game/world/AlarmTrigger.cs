using Engine;
using Game.Characters;
using Game.Data;
using Game.Hud;
using Game.Shell;

namespace Game.World;

/// <summary>
/// A trespass zone: while a target stays inside and the area is not won, it raises a crime against it every
/// <see cref="AlarmAreaTemplate.TimeBetweenAlarms"/> seconds; a caught member of the player's team is told.
/// </summary>
public class AlarmTrigger : GameObjectTrigger
{
    /// <summary>Shown to the player's team, followed by the zone's name, when a witness turned hostile.</summary>
    public const string FailedTrespassingText = "Failed trespassing ";

    public AlarmAreaTemplate? AreaTemplate;

    /// <summary>Scaled time of the zone's last check; 0 at first.</summary>
    [NotAuthored] public float LastAlarmCheck;

    /// <summary>The witnesses' genders that may raise the alarm, copied from the template at start; empty admits any.</summary>
    [NotAuthored] public readonly HashSet<Gender> Genders = new();

    protected override void StartTrigger()
    {
        base.StartTrigger();
        Genders.Clear();
        if (AreaTemplate != null) foreach (var g in AreaTemplate.AlarmGenders) Genders.Add(g);
    }

    /// <summary>
    /// Every fixed step a target stays: once the interval has passed since the last check and the area is not won, a
    /// crime over the template's range (scaled by the weather and night modifier; none when that is 0 or less) and the
    /// check's time kept; then the base's stay.
    /// </summary>
    public override void OnStay(CharacterControl? character)
    {
        var template = AreaTemplate;
        var level = LevelController.Instance;
        float now = Time.time;
        if (character != null && template != null && now - LastAlarmCheck > template.TimeBetweenAlarms
            && (level == null || !level.LevelState.IsVictory))
        {
            float range = template.AlarmRange * character.AggroDistanceModifier;
            if (range > 0f && character.TriggerCrime(range, template.AlarmMinRange, template.AlarmTeam, Genders, template.AlarmWarningCount)
                && character.IsPlayerTeam)
            {
                var toasts = StatusNotificationsController.Instance;
                if (toasts != null) toasts.ShowCritical(FailedTrespassingText + template.DisplayName);
            }
            LastAlarmCheck = now;
        }
        base.OnStay(character);
    }
}
