using System.Collections;
using Engine;
using Engine.LevelGen;
using Game.Shell;

namespace Game.Presentation;

/// <summary>
/// A mesh drawn only while a level is being built (a stand-in the navigation bake reads): once the generator is
/// done, the round has started and the game plays, its renderer goes off. Regenerating the level shows it again.
/// </summary>
public sealed class NavmeshDummyRenderer : ScriptBehaviour
{
    protected override void Start() => StartCoroutine(WaitForPlay());

    private IEnumerator WaitForPlay()
    {
        while (!Done(LevelController.Instance)) yield return Wait.EndOfFrame;
        var r = GetComponent<MeshRenderer>();
        if (r != null) r.enabled = false;
    }

    private static bool Done(LevelController? level) =>
        level != null && level.Generator != null && level.Generator.Status == GenerationStatus.Complete
        && level.LevelState.IsStarted && level.GameStatus == GameStatus.Playing;

    /// <summary>Shows every stand-in again (the level is about to be cleared and built anew).</summary>
    public static void ShowAll(List<NavmeshDummyRenderer> scratch)
    {
        ArgumentNullException.ThrowIfNull(scratch);
        Objects.FindAll(true, scratch);
        foreach (var d in scratch)
        {
            var r = d.GetComponent<MeshRenderer>();
            if (r != null) r.enabled = true;
        }
        scratch.Clear();
    }
}
