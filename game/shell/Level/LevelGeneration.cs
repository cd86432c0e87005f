using System.Collections;
using Engine.LevelGen;
using Game.World;

namespace Game.Shell;

/// <summary>
/// The level generation as the level controller drives it: the driver (content loading, navigation mesh) and the layout
/// generator below it. A plain wrapper so that tests can stand in for the generator.
/// </summary>
public class LevelGeneration
{
    public LevelGeneration(Generator? driver) => Driver = driver;

    public Generator? Driver { get; }

    public DungeonGenerator? Layout => Driver?.DungeonGenerator ?? Driver?.GetComponentInChildren<DungeonGenerator>(true);

    public virtual GenerationStatus Status => Layout?.Status ?? GenerationStatus.NotStarted;

    public virtual int Seed
    {
        get => Layout?.Seed ?? 0;
        set
        {
            if (Layout != null) Layout.Seed = value;
        }
    }

    public virtual int LastGeneratedSeed => Layout?.LastGeneratedSeed ?? 0;

    /// <summary>Neither idle, finished nor failed.</summary>
    public bool IsBusy => Status is not (GenerationStatus.NotStarted or GenerationStatus.Complete or GenerationStatus.Failed);

    public virtual void Generate() => Driver?.GenerateRandom();

    public virtual void Reset() => Layout?.Reset();

    /// <summary>Swaps the level content; <paramref name="onFail"/> gets any exception of the load (or of <paramref name="onLoad"/>).</summary>
    public virtual void LoadScene(string scene, Action? onLoad, Action<Exception>? onFail = null)
    {
        if (Driver != null)
        {
            Driver.LoadScene(scene, onLoad, onFail);
            return;
        }
        try
        {
            onLoad?.Invoke();
        }
        catch (Exception e) when (onFail != null && e is not OutOfMemoryException)
        {
            onFail(e);
        }
    }

    public virtual IEnumerator ClearAsync()
    {
        var layout = Layout;
        if (layout == null) yield break;
        var clear = layout.ClearAsync(true);
        while (clear.MoveNext()) yield return null;
    }

    /// <summary>Subscribes the level controller's status handler; returns the unsubscription.</summary>
    public virtual Action Subscribe(Action<GenerationStatus> handler)
    {
        var layout = Layout;
        if (layout == null) return static () => { };
        Action<DungeonGenerator, GenerationStatus> l = (_, s) => handler(s);
        layout.StatusChanged.AddListener(l);
        return () => layout.StatusChanged.RemoveListener(l);
    }
}
