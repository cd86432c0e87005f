using Engine;
using Game.Data;

namespace Game.World;

/// <summary>Marks a control of the user interface as the one <see cref="Tutorial"/> points at.</summary>
public sealed class TutorialButton : ScriptBehaviour
{
    private static readonly List<TutorialButton> Live = new();

    static TutorialButton() => StaticState.Register(() => Live.Clear());

    public Tutorial? Tutorial;

    /// <summary>Every marker of the scene, shown or not.</summary>
    public static IReadOnlyList<TutorialButton> All => Live;

    protected override void Awake()
    {
        if (!Live.Contains(this)) Live.Add(this);
    }

    protected override void OnDestroy() => Live.Remove(this);
}
