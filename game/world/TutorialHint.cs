using Engine;
using Game.Data;

namespace Game.World;

/// <summary>
/// A tutorial hint of scene content: it names the tutorial it teaches and switches itself off once that tutorial is
/// completed. Does nothing yet beyond its completed mark and <see cref="ResetTutorial"/>: no level content carries a
/// hint, and the hint's pointing at buttons (its script and the tutorial controller) is not built.
/// </summary>
public sealed class TutorialHint : ScriptBehaviour
{
    public Tutorial? Tutorial;

    /// <summary>The hint found its tutorial completed and switched itself off.</summary>
    public bool IsCompleted;

    /// <summary>Clears the completed mark and switches the hint's object on again.</summary>
    public void ResetTutorial()
    {
        IsCompleted = false;
        gameObject.SetActive(true);
    }
}
