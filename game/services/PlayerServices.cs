using System.Text.Json;
using Engine;
using Engine.Platform;

namespace Game.Services;

/// <summary>The games service: start-up and sign-in.</summary>
public interface IPlayerServices
{
    bool IsAuthenticated { get; }

    string PlayerName { get; }

    void InitPlayerServices();

    /// <summary>Signs in; a silent sign-in never asks the player. The result arrives later on the main thread.</summary>
    void Authenticate(Action<bool>? callback, bool silent);
}

/// <summary>
/// The local games account in "services/games/local/account.json" ({"signedIn":..,"playerName":..}).
/// Start-up creates a signed-in local account when none exists; a silent sign-in succeeds only when the account
/// says signed in. An account file that does not parse is left as it is and counts as signed out.
/// </summary>
public sealed class LocalPlayerServices : IPlayerServices
{
    public const string DefaultPlayerName = "Local Player";

    public static string AccountPath => ServiceFiles.PathOf("games", "local", "account.json");

    public bool IsInitialized { get; private set; }

    public bool IsAuthenticated { get; private set; }

    public string PlayerName { get; private set; } = "";

    public void InitPlayerServices()
    {
        if (IsInitialized) return;
        IsInitialized = true;
        if (File.Exists(AccountPath)) return;
        try
        {
            ServiceFiles.RefuseLinks(AccountPath);
            SafeFile.WriteAllTextAtomic(AccountPath, Write(true, DefaultPlayerName));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning("Games service (local): the local account could not be created: " + e.Message);
            return;
        }
        Debug.Log("Games service (local): created the local account (services/games/local/account.json)");
    }

    public void Authenticate(Action<bool>? callback, bool silent)
    {
        var (signedIn, name) = Read();
        MainThread.Post(() =>
        {
            IsAuthenticated = signedIn;
            PlayerName = signedIn ? name : "";
            Debug.Log(signedIn
                ? "Games service (local): signed in as " + name
                : "Games service (local): " + (silent ? "silent sign-in found no signed-in account" : "sign-in refused"));
            callback?.Invoke(signedIn);
        });
    }

    private static (bool signedIn, string name) Read()
    {
        if (!SafeFile.TryReadAllText(AccountPath, out var text)) return (false, "");
        try
        {
            using var doc = JsonDocument.Parse(text);
            var root = doc.RootElement;
            bool signedIn = root.TryGetProperty("signedIn", out var s) && s.ValueKind == JsonValueKind.True;
            string name = root.TryGetProperty("playerName", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString()! : "";
            return (signedIn, name);
        }
        catch (JsonException)
        {
            return (false, "");
        }
    }

    private static string Write(bool signedIn, string name)
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteBoolean("signedIn", signedIn);
            w.WriteString("playerName", name);
            w.WriteEndObject();
        }
        return System.Text.Encoding.UTF8.GetString(ms.ToArray());
    }
}
