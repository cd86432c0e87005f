namespace Game.AI;

/// <summary>The warnings one team has given another: when the last counted one came (scaled game time) and how many so far.</summary>
public struct TeamWarning
{
    public float Time;
    public int Count;

    public TeamWarning(float time, int count)
    {
        Time = time;
        Count = count;
    }
}
