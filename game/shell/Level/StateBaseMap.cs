using Game.Data;

namespace Game.Shell;

/// <summary>Which screen state serves which status; filled in the scene. Statuses without an entry run no state.</summary>
public sealed class StateBaseMap : SerializableMap<GameStatus, StateBase>
{
}
