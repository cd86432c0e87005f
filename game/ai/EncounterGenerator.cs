using Engine;
using Game.Data;
using Game.Shell;

namespace Game.AI;

/// <summary>Draws encounters for areas.</summary>
public class EncounterGenerator
{
    /// <summary>An encounter for the area with a layout and an encounter drawn by weight from its lists; it draws no teams.</summary>
    public virtual EncounterInstance GenerateRandom(AreaTemplate? area, Pcg32 random, bool isAdjective)
    {
        ArgumentNullException.ThrowIfNull(random);
        var result = new EncounterInstance();
        if (area == null) return result;
        int map = MathExtensions.Sample(area.Maps, random);
        if (map >= 0) result.DungeonFlow = area.Maps[map].Flow;
        var list = isAdjective ? area.AdjectiveEncounters : area.Encounters;
        int e = MathExtensions.Sample(list, random);
        if (e >= 0) result.Encounter = list[e].Encounter;
        result.IsHidden = area.HideEncounterText;
        return result;
    }
}
