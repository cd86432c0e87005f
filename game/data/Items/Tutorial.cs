namespace Game.Data;

/// <summary>A tutorial shown once per character.</summary>
public class Tutorial : EntityWithId
{
    public string DisplayName = "";

    /// <summary>Multi-line text.</summary>
    public string Description = "";
}
