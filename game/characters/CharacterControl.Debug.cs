using System.Text;
using Game.Shell;

namespace Game.Characters;

// A one-line summary of the brain's state for debugging displays.
public partial class CharacterControl
{
    /// <summary>
    /// " [spotted/threshold]" for a character that is not a slave, then the brain's modes that hold, in a fixed
    /// order (" (Evading)", " (Fleeing)", ...). Allocates: for debugging displays only.
    /// </summary>
    public StringBuilder GetDebugInfo()
    {
        var sb = new StringBuilder();
        var brain = AiControl;
        if (!IsEnslaved)
        {
            var (value, threshold) = brain != null ? brain.GetPlayerSpottedValue() : (0f, 0f);
            sb.Append(" [").Append(MathExtensions.FormatShortNumberToString(value)).Append('/')
              .Append(MathExtensions.FormatShortNumberToString(threshold)).Append(']');
        }
        bool idle = brain != null && brain.IsIdle;
        if (brain != null && brain.IsEvading) sb.Append(" (Evading)");
        if (IsFleeing) sb.Append(" (Fleeing)");
        if (idle) sb.Append(" (Idle)");
        if (brain != null && brain.IsWandering && !idle) sb.Append(" (Wander)");
        if (brain != null && brain.IsSearching) sb.Append(" (Searching)");
        if (brain != null && brain.IsSearchTargetActive) sb.Append(" (Active)");
        if (brain != null && brain.IsPursuiting) sb.Append(" (Pursuting)");
        if (brain != null && brain.IsCovering) sb.Append(" (Covering)");
        if (brain != null && brain.IsMeleeFloodDelay) sb.Append(" (Flood)");
        if (brain != null && brain.IsLookingAround) sb.Append(" (Looking)");
        if (IsSurprised) sb.Append(" (Surprised)");
        if (IsAlarmed) sb.Append(" (Alarmed)");
        return sb;
    }
}
