namespace Hollowmark.PlayThrough;

/// <summary>What a driven run did: the counts the soak prints and the road steps passed, in order.</summary>
public sealed class PlayThroughStats
{
    public int Levels;
    public int Fights;
    public int Kills;
    public int Deaths;
    public int Saves;
    public int ExceptionsLogged;
    public int ErrorsLogged;

    /// <summary>The road steps done, in order ("level", "kill", "loot", ...).</summary>
    public readonly List<string> Steps = new();

    /// <summary>The text of every exception and error line logged, in order.</summary>
    public readonly List<string> Faults = new();

    public bool Did(string step) => Steps.Contains(step);

    public override string ToString()
        => $"levels {Levels}, fights {Fights}, kills {Kills}, deaths {Deaths}, saves {Saves}, exceptions {ExceptionsLogged}, errors {ErrorsLogged}";
}
