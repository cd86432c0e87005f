using Engine;
using Engine.UI;
using Game.Data;
using Game.Hud;
using Game.Presentation;
using Game.Screens;
using Game.Shell;

namespace Game.Tests.Screens.Options;

/// <summary>
/// The options screen of the shipped layout over a game manager holding a fresh profile (the manager itself switched
/// off), a level controller that runs nothing, the message box, a main camera and the settings manager. Records every
/// UI sound asked for.
/// </summary>
internal sealed class OptionsFixture : IDisposable
{
    public const string OkButton = "Canvas/Dialogs/MessageBox/Window/OkButton";
    public const string CancelBoxButton = "Canvas/Dialogs/MessageBox/Window/CancelButton";

    public readonly EngineRuntime Rt;
    public readonly GameManager Gm;
    public readonly LevelController Level;
    public readonly OptionsController Screen;
    public readonly Camera Camera;
    public readonly List<string> Sounds = new();

    public OptionsFixture(OptionsScreenConfig? config = null)
    {
        Rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        Rt.Work.Unlimited = true;
        GameServicesContainer.Default.AddSingleton<IGameObjectLifetimeService>(new EngineGameObjectLifetimeService());
        Level = LevelController.CreateIn(Scenes.Active);
        Level.MenuBehavior?.DisableBehavior();
        Level.RunStartRoutine = false;
        Gm = new GameObject("GameManager").AddComponent<GameManager>();
        Gm.enabled = false;
        Gm.LocalPlayerProfile = new LocalPlayerProfile<CharacterProfile>();
        new GameObject("SettingsManager").AddComponent<SettingsManager>();
        var canvas = new GameObject("Canvas", typeof(RectTransform));
        canvas.AddComponent<Canvas>().sortingOrder = MainSceneBuilder.DialogSortingOrder;
        canvas.AddComponent<CanvasScaler>();
        SharedUiFactory.CreateMessageBox(canvas.transform);
        var cam = new GameObject("Main Camera") { tag = Camera.MainCameraTag };
        Camera = cam.AddComponent<Camera>();
        Camera.farClipPlane = 75f;
        Level.MainCamera = Camera;
        Screen = config == null ? OptionsLayout.Build(Scenes.Active) : OptionsLayout.Build(Scenes.Active, config);
        ParticleFXSystemExtensions.Played += c => Sounds.Add(c.name);
        Rt.StepFrames(2);
    }

    public LocalPlayerProfile<CharacterProfile> Profile => Gm.LocalPlayerProfile!;

    /// <summary>Shows the screen and waits until it takes clicks.</summary>
    public void Show()
    {
        Screen.SetVisible(true, 0f);
        Assert.True(Rt.StepUntil(() => Rt.Ui.IsShown(OptionsLayout.ApplyPath) && Screen.IsLoaded && Interactable(), 120), "the options screen never came up");
        Rt.StepFrames(2);
    }

    private bool Interactable()
    {
        var group = Screen.GetComponent<CanvasGroup>();
        return group != null && group.alpha >= 1f && group.interactable;
    }

    /// <summary>Clicks a tab's button and waits out the page's fade.</summary>
    public void Tab(string name)
    {
        Rt.Ui.Click(OptionsLayout.TabButtonPath(name));
        Rt.StepFrames(12);
    }

    public void Click(string path) => Rt.Ui.Click(path);

    /// <summary>Waits until the screen is gone.</summary>
    public void WaitHidden() => Assert.True(Rt.StepUntil(() => !Screen.gameObject.activeSelf, 120), "the options screen never went away");

    public T Control<T>(string tab, string option) where T : Component
        => Rt.Ui.Find(OptionsLayout.RowPath(tab, option)).GetComponentInChildren<T>(true)!;

    public void Dispose() => Rt.Dispose();
}
