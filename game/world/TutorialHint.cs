using Engine;
using Engine.Physics;
using Game.Characters;
using Game.Data;
using Game.Shell;

namespace Game.World;

/// <summary>
/// A tutorial hint of scene content: it names the tutorial it teaches, an optional tutorial that must be completed
/// first and an optional quest item the player must have found, and runs its script every frame while the game is
/// playing. Once its tutorial is completed it switches itself off; the options' reset brings it back.
/// </summary>
public sealed class TutorialHint : ScriptBehaviour
{
    public Tutorial? Tutorial;
    public TutorialScript? TutorialScript;
    public Tutorial? PrerequestTutorial;
    public QuestItem? QuestItem;

    [NotAuthored] public TutorialController? tutorialController;
    [NotAuthored] public LevelController? level;
    /// <summary>The player while its body is inside the hint's trigger collider.</summary>
    [NotAuthored] public CharacterControl? characterControl;

    /// <summary>The hint found its tutorial completed and switched itself off.</summary>
    public bool IsCompleted;

    protected override void Start()
    {
        tutorialController = TutorialController.Instance;
        level = LevelController.Instance;
    }

    protected override void Update()
    {
        tutorialController ??= TutorialController.Instance;
        level ??= LevelController.Instance;
        var controller = tutorialController;
        var lvl = level;
        if (controller == null || lvl == null || Tutorial == null) return;
        if (controller.SkipTutorial(Tutorial) || lvl.GameStatus != GameStatus.Playing) return;
        if (PrerequestTutorial != null && !lvl.IsCompletedTutorial(PrerequestTutorial)) return;
        if (lvl.IsCompletedTutorial(Tutorial))
        {
            IsCompleted = true;
            gameObject.SetActive(false);
            return;
        }
        if (QuestItem == null || lvl.HasQuestItem(QuestItem)) TutorialScript?.Execute(this);
    }

    protected override void OnTriggerStay(Collider other)
    {
        var player = PlayerOf(other);
        if (player != null) characterControl = player;
    }

    protected override void OnTriggerExit(Collider other)
    {
        var player = PlayerOf(other);
        if (player != null && ReferenceEquals(player, characterControl)) characterControl = null;
    }

    private static CharacterControl? PlayerOf(Collider other)
    {
        var box = other.GetComponent<CharacterHitBox>();
        var c = box != null ? box.Character : null;
        return c != null && c.IsPlayer && !c.IsDead ? c : null;
    }

    /// <summary>Clears the completed mark and switches the hint's object on again.</summary>
    public void ResetTutorial()
    {
        IsCompleted = false;
        gameObject.SetActive(true);
    }
}
