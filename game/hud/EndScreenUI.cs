using Engine;
using Engine.UI;
using Game.Shell;

namespace Game.Hud;

/// <summary>
/// The status UI of the main scene: the round's status label ("AREA CLEARED", "SAFE AREA", "YOU HAVE DIED") with its
/// fade and its glow effect, and the end screen's Revive and Continue buttons. All start hidden; the level
/// controller shows the label and the end-screen task the buttons.
/// </summary>
public static class EndScreenUI
{
    /// <summary>Draws over the HUD and under the loading overlay (1000).</summary>
    public const int SortingOrder = 900;

    public static readonly Color LabelColor = new(0.96f, 0.86f, 0.62f, 1f);
    public static readonly Color GlowColor = new(0.86f, 0.62f, 0.28f, 0.28f);

    /// <summary>Builds the status UI ("StatusUI") and binds it to <paramref name="level"/>.</summary>
    public static GameObject CreateFor(LevelController level)
    {
        ArgumentNullException.ThrowIfNull(level);
        var root = new GameObject("StatusUI", typeof(RectTransform));
        root.AddComponent<Canvas>().sortingOrder = SortingOrder;
        root.AddComponent<CanvasScaler>();

        var fx = SharedUiFactory.Rect(root.transform, "StatusLabelFX", new Vector2(0.5f, 0.62f), new Vector2(0.5f, 0.62f),
            new Vector2(0.5f, 0.5f), Vector2.zero, new Vector2(1100f, 170f));
        // the glow lies over the HUD's context buttons while the player plays on: it must not take their clicks
        SharedUiFactory.Panel(fx, GlowColor).raycastTarget = false;
        fx.gameObject.SetActive(false);

        var label = SharedUiFactory.Rect(root.transform, "StatusLabel", new Vector2(0.5f, 0.62f), new Vector2(0.5f, 0.62f),
            new Vector2(0.5f, 0.5f), Vector2.zero, new Vector2(1100f, 140f));
        label.gameObject.AddComponent<CanvasGroup>();
        label.gameObject.AddComponent<StatusLabelAnimator>();
        var text = SharedUiFactory.Label(label, "Text", "", 96f, LabelColor, TextAnchor.MiddleCenter);
        text.wrap = false;
        label.gameObject.SetActive(false);

        var revive = SharedUiFactory.Rect(root.transform, "Revive", new Vector2(0.5f, 0.3f), new Vector2(0.5f, 0.3f),
            new Vector2(0.5f, 0.5f), new Vector2(-170f, 0f), new Vector2(300f, 84f));
        SharedUiFactory.Button(revive, "Revive", primary: true, onClick: () => LevelController.Instance?.ReviveImmemdiate());
        revive.gameObject.SetActive(false);

        var cont = SharedUiFactory.Rect(root.transform, "Continue", new Vector2(0.5f, 0.3f), new Vector2(0.5f, 0.3f),
            new Vector2(0.5f, 0.5f), new Vector2(170f, 0f), new Vector2(300f, 84f));
        SharedUiFactory.Button(cont, "Continue", primary: false, onClick: () => LevelController.Instance?.ButtonRestartLevel());
        cont.gameObject.SetActive(false);

        level.BindStatusUI(root, label.gameObject, fx.gameObject, revive.gameObject, cont.gameObject);
        return root;
    }
}
