using System.Collections;
using System.Globalization;
using Engine;
using Game.Shell;
using Game.Characters;


namespace Game.World;

/// <summary>
/// Level objects waiting to go: <see cref="ObjectsToDestroy"/> (switched off at once, destroyed a few
/// milliseconds of work per frame by <see cref="ClearDestroyed"/>), <see cref="ObjectsToDestroyOnLoad"/>
/// (character objects kept switched off until the next level is finished) and <see cref="ObjectsToReuse"/>
/// (survivors of a clear; enslaved characters among them go back to the player).
/// </summary>
public static class LevelObjectQueues
{
    public static readonly List<EngineObject> ObjectsToReuse = new();
    public static readonly List<EngineObject> ObjectsToDestroy = new();
    public static readonly List<EngineObject> ObjectsToDestroyOnLoad = new();

    /// <summary>Work per frame of the destroy routine.</summary>
    public const double SliceMilliseconds = 3;

    /// <summary>
    /// How many frames <see cref="ClearDestroyed"/> waits for queued objects to be gone. Something queued after
    /// the destroy pass (or kept alive elsewhere) would otherwise hold the level's clear forever; past the bound
    /// the routine logs what is still there and ends.
    /// </summary>
    public static int MaxDestroyWaitFrames = 120;

    static LevelObjectQueues()
    {
        StaticState.Register(() =>
        {
            ObjectsToReuse.Clear();
            ObjectsToDestroy.Clear();
            ObjectsToDestroyOnLoad.Clear();
            MaxDestroyWaitFrames = 120;
        });
    }

    private static bool IsSceneObject(EngineObject? obj, out GameObject go)
    {
        go = (obj as GameObject)!;
        return go != null;
    }

    /// <summary>Switches a scene object off at once and queues it for <see cref="ClearDestroyed"/>.</summary>
    public static void DestroyQueue(EngineObject obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        if (IsSceneObject(obj, out var go)) go.SetActive(false);
        ObjectsToDestroy.Add(obj);
    }

    /// <summary>Switches a scene object off at once and has the engine destroy it at the end of the frame.</summary>
    public static void DestroyGameObject(EngineObject obj)
    {
        if (obj == null) return;
        if (IsSceneObject(obj, out var go)) go.SetActive(false);
        EngineObject.Destroy(obj);
    }

    /// <summary>Destroys the kept character objects, one per frame.</summary>
    public static IEnumerator ClearOnLoad()
    {
        for (int i = 0; i < ObjectsToDestroyOnLoad.Count; i++)
        {
            var obj = ObjectsToDestroyOnLoad[i];
            if (IsSceneObject(obj, out _)) DestroyGameObject(obj);
            yield return null;
        }
        ObjectsToDestroyOnLoad.Clear();
    }

    /// <summary>Gives enslaved characters among the kept objects back to the player.</summary>
    public static IEnumerator RestoreGameObjects()
    {
        var level = LevelController.Instance;
        foreach (var obj in ObjectsToReuse)
        {
            if (!IsSceneObject(obj, out var go)) continue;
            var ch = go.GetComponentInChildren<CharacterControl>();
            if (ch == null || level == null) continue;
            if (LevelCharacters.IsEnslaved?.Invoke(ch) == true && !level.PlayerSlaves.Contains(ch)) level.PlayerSlaves.Add(ch);
        }
        ObjectsToReuse.Clear();
        yield return null;
    }

    /// <summary>
    /// Destroys the queue in slices of <see cref="SliceMilliseconds"/>, keeping switched-on character objects for
    /// <see cref="ClearOnLoad"/>, waits (at most <see cref="MaxDestroyWaitFrames"/> frames) until the rest is gone,
    /// logs the count and time, and empties the queue.
    /// </summary>
    public static IEnumerator ClearDestroyed()
    {
        var total = WorkBudget.Start(double.MaxValue);
        Debug.Log(string.Format(CultureInfo.InvariantCulture, "Got {0} objects to destroy", ObjectsToDestroy.Count));
        var slice = WorkBudget.Start(SliceMilliseconds);
        for (int i = 0; i < ObjectsToDestroy.Count; i++)
        {
            var obj = ObjectsToDestroy[i];
            if (IsSceneObject(obj, out var go))
            {
                var ch = go.GetComponentInChildren<CharacterControl>();
                if (ch != null)
                {
                    LevelCharacters.Cleared?.Invoke(ch);
                    go.SetActive(false);
                    if (!ObjectsToDestroyOnLoad.Contains(go)) ObjectsToDestroyOnLoad.Add(go);
                    continue;
                }
            }
            DestroyGameObject(obj);
            if (slice.Exceeded)
            {
                yield return null;
                slice = WorkBudget.Start(SliceMilliseconds);
            }
        }
        ObjectsToDestroy.RemoveAll(o => ObjectsToDestroyOnLoad.Contains(o) || ObjectsToReuse.Contains(o));
        yield return null;
        yield return Wait.EndOfFrame;

        for (int frames = 0; AnyStillThere(); frames++)
        {
            if (frames >= MaxDestroyWaitFrames)
            {
                var left = new List<string>();
                foreach (var o in ObjectsToDestroy) if (o != null) left.Add(o.name);
                Debug.LogWarning(string.Format(CultureInfo.InvariantCulture,
                    "ClearDestroyed gave up waiting after {0} frames; {1} queued objects are still there: {2}",
                    frames, left.Count, string.Join(", ", left)));
                break;
            }
            yield return null;
        }

        Debug.Log(string.Format(CultureInfo.InvariantCulture, "Destroyed {0} objects in {1}ms", ObjectsToDestroy.Count,
            Math.Round(total.ElapsedMilliseconds, 2)));
        ObjectsToDestroy.Clear();
        yield return null;
    }

    private static bool AnyStillThere()
    {
        foreach (var o in ObjectsToDestroy) if (o != null) return true;
        return false;
    }
}
