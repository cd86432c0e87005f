using Game.Data;
using Game.Shell;

namespace Game.AI;

/// <summary>A weighted team-member option: a kind of character with a count and a limit. Nothing builds or samples it yet.</summary>
public record struct TeamMemberOption : MathExtensions.INumSample
{
    public CharacterTemplate? Template;
    public float weight;
    public int Count;
    public int Limit;

    public float Weight
    {
        readonly get => weight;
        set => weight = value;
    }
}
