using Engine;

namespace Game.Shell;

// Seam: the game-flow work replaces this stand-in with the engine's behaviour tree (its tasks read the
// same shared variables). The hub already binds the variables and ticks it on its schedule.

/// <summary>The game-flow tree as the hub drives it: shared variables and a tick.</summary>
public class GameFlowTree : Component
{
    private readonly Dictionary<string, object?> variables = new(StringComparer.Ordinal);

    /// <summary>How many times the tree was ticked.</summary>
    public int TickCount { get; private set; }

    public event Action? Ticked;

    public virtual void Tick()
    {
        TickCount++;
        Ticked?.Invoke();
    }

    public void SetVariableValue(string name, object? value)
    {
        ArgumentNullException.ThrowIfNull(name);
        variables[name] = value;
    }

    public object? GetVariableValue(string name) => variables.TryGetValue(name, out var v) ? v : null;
}
