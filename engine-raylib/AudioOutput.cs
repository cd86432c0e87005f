using RL = Raylib_cs.Raylib;

namespace Engine.Raylib;

/// <summary>
/// The sound device. Opened when there is one; when it cannot be opened the game carries on
/// silently. The engine's mixer feeds it once it exists; until then this only owns the device.
/// </summary>
internal sealed class AudioOutput : IDisposable
{
    public bool Ready { get; private set; }

    public void TryInit()
    {
        try
        {
            RL.InitAudioDevice();
            Ready = RL.IsAudioDeviceReady();
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or InvalidOperationException)
        {
            Ready = false;
        }
        Debug.Log(Ready ? "Audio device opened" : "No audio device: continuing without sound");
    }

    /// <summary>Called once per frame after the step; the mixer's ring buffer goes out here.</summary>
    public void Pump(EngineRuntime rt) { }

    public void Dispose()
    {
        if (!Ready) return;
        RL.CloseAudioDevice();
        Ready = false;
    }
}

/// <summary>What the host reads from the content folder itself (shaders, input bindings).</summary>
internal static class ContentFolder
{
    /// <summary>The runtime's content folder, as the content loader found it.</summary>
    public static string Resolve(EngineOptions options)
        => ContentRootFinder.Resolve(options);

    /// <summary>The bindings from Project/Input.json; a missing or broken file is reported and the built-in minimum is used.</summary>
    public static InputBindings LoadBindings(string contentRoot)
    {
        var path = Path.Combine(contentRoot, "Project", "Input.json");
        try
        {
            return InputBindings.Parse(File.ReadAllText(path), path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException)
        {
            Debug.LogError($"Input bindings not loaded ({e.Message}); only Submit and Cancel are bound.");
            return InputBindings.Parse("""
                { "buttons": [ { "name": "Submit", "keys": ["Enter", "KeypadEnter"] }, { "name": "Cancel", "keys": ["Escape"] } ] }
                """);
        }
    }
}
