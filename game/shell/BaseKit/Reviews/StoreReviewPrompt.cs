using Engine;
using Game.Hud;
using Game.Services;

namespace Game.Shell;

/// <summary>
/// The store's review flow on the desktop: the game's page, opened in the browser only after the player agrees in
/// the message box. The page is the preference "Review.StoreUrl" (empty by default) and only an https address is
/// opened; without one the request shows the "Store review (stand-in)" notice. Every request and its outcome is a line
/// in services/store_review.jsonl. Nothing is reported back: every error is logged and swallowed, so a failing
/// browser or disk never reaches the review scheduler.
/// </summary>
public sealed class StoreReviewPrompt : IInAppReviewPrompt
{
    public const string StoreUrlPrefKey = "Review.StoreUrl";
    public const string FileName = "store_review.jsonl";
    public const string StandInNotice = "Store review (stand-in)";
    public const string Text = "Thank you! Would you leave a review on the game's page? It opens in your browser.";
    public const string OpenLabel = "Open page";
    public const string LaterLabel = "Not now";

    public static string Title => "Rate " + Application.productName;

    public static string FilePath => ServiceFiles.PathOf(FileName);

    public void RequestReview()
    {
        try
        {
            var address = Prefs.GetString(StoreUrlPrefKey, "").Trim();
            if (address.Length == 0)
            {
                Record("stand-in", "");
                var toasts = StatusNotificationsController.Instance;
                if (toasts != null) toasts.ShowNormal(StandInNotice);
                Debug.Log("Store review: no page is set (" + StoreUrlPrefKey + "); showing the stand-in notice");
                return;
            }
            if (!TryGetPage(address, out var page))
            {
                Record("refused", ServiceHttp.Redacted(address));
                Debug.LogWarning("Store review: " + ServiceHttp.Redacted(address) + " is not opened: only an https page is");
                return;
            }
            var box = MessageBoxes.Find();
            if (!Obj.Alive(box) || box!.IsOpen)
            {
                Record("no-dialog", ServiceHttp.Redacted(page));
                return;
            }
            Record("asked", ServiceHttp.Redacted(page));
            box.MsgBoxShow(Text, Title, cancelButton: true, okButton: true,
                ok: () => Open(page), cancel: () => Record("declined", ServiceHttp.Redacted(page)),
                hideFX: false, duration: 0f, popupFX: true, inputField: false, inputText: "", inputFieldChars: 0,
                okText: OpenLabel, cancelText: LaterLabel);
        }
        catch (Exception e)
        {
            Debug.LogWarning("Store review failed: " + e.Message);
        }
    }

    /// <summary>Only an absolute https address with a host is a page to open; anything else could start a program or open a file.</summary>
    public static bool TryGetPage(string? address, out Uri page)
    {
        if (Uri.TryCreate(address?.Trim(), UriKind.Absolute, out var uri) && uri.Scheme == Uri.UriSchemeHttps && !string.IsNullOrEmpty(uri.Host))
        {
            page = uri;
            return true;
        }
        page = null!;
        return false;
    }

    private static void Open(Uri page)
    {
        try
        {
            Record("opened", ServiceHttp.Redacted(page));
            MenuState.OpenLink(page.AbsoluteUri);
        }
        catch (Exception e)
        {
            Debug.LogWarning("Store review: the page could not be opened: " + e.Message);
        }
    }

    private static void Record(string outcome, string page)
        => ServiceFiles.AppendLine(FilePath, w =>
        {
            ServiceFiles.WriteStamp(w);
            w.WriteString("event", outcome);
            if (page.Length > 0) w.WriteString("page", page);
        });
}
