using Engine;
using Engine.UI;
using Game.Hud;

namespace Game.Services;

/// <summary>
/// The local advert service's banner: a 320 × 50 strip at the bottom centre with a spot's headline, over the game
/// but under the full-screen advert; a click on it is the banner's click. It holds no input.
/// </summary>
public sealed class LocalAdBanner : ScriptBehaviour
{
    public const int SortingOrder = LocalAdOverlay.SortingOrder - 1;
    public const string RootName = "AdvertBanner";
    public static readonly Vector2 Size = new(320, 50);

    private Action? clicked;

    internal static LocalAdBanner Open(LocalAdSpotShown spot, Action onClick)
    {
        var root = new GameObject(RootName, typeof(RectTransform));
        Scenes.KeepAcrossLoads(root);
        root.AddComponent<Canvas>().sortingOrder = SortingOrder;
        root.AddComponent<CanvasScaler>();
        var banner = root.AddComponent<LocalAdBanner>();
        banner.clicked = onClick;
        var strip = SharedUiFactory.Rect(root.transform, "Strip", new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 8), Size);
        SharedUiFactory.Panel(strip, UiStyle.PanelRaised);
        var button = strip.gameObject.AddComponent<Button>();
        button.onClick.AddListener(banner.OnClick);
        var text = SharedUiFactory.Label(strip, "Text", "Ad · " + spot.Headline, 22f, UiStyle.Text, TextAnchor.MiddleCenter);
        text.wrap = false;
        text.raycastTarget = false;
        return banner;
    }

    private void OnClick() => clicked?.Invoke();

    public void Dismiss()
    {
        clicked = null;
        Destroy(gameObject);
    }
}
