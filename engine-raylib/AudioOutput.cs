using Engine.Audio;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Engine.Raylib;

/// <summary>
/// The sound device. When it opens, one 48 kHz stereo float stream plays the engine's mixer: after each frame
/// the main thread renders the mixer into every stream buffer the device has finished with, so the audio clock
/// follows the frames handed over and no native callback ever touches game state. When the device cannot be
/// opened the game carries on silently and the audio clock keeps following unscaled time.
/// </summary>
internal sealed unsafe class AudioOutput : IDisposable
{
    /// <summary>Frames per stream buffer: two of them (about 85 ms) sit between the mixer and the speakers.</summary>
    public const int FramesPerBuffer = 2048;

    private readonly float[] _buffer = new float[FramesPerBuffer * 2];
    private AudioStream _stream;
    private bool _streaming;
    private AudioModule? _module;

    public bool Ready { get; private set; }

    public void TryInit(EngineRuntime rt)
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
        if (!Ready)
        {
            Debug.Log("No audio device: continuing without sound");
            return;
        }
        RL.SetAudioStreamBufferSizeDefault(FramesPerBuffer);
        _stream = RL.LoadAudioStream(AudioSettings.OutputSampleRate, 32, 2);
        if (!RL.IsAudioStreamValid(_stream))
        {
            Debug.LogWarning("The audio device opened but refused a 48 kHz stereo float stream: continuing without sound");
            return;
        }
        RL.PlayAudioStream(_stream);
        _streaming = true;
        _module = rt.GetModule<AudioModule>();
        _module.OutputAttached = true;
        Debug.Log($"Audio device opened: {AudioSettings.OutputSampleRate} Hz stereo");
    }

    /// <summary>Called once per frame after the step: refills every stream buffer the device has played.</summary>
    public void Pump(EngineRuntime rt)
    {
        if (!_streaming) return;
        var mixer = AudioMixer.Main;
        for (int i = 0; i < 4 && RL.IsAudioStreamProcessed(_stream); i++)
        {
            mixer.Render(_buffer);
            fixed (float* p = _buffer) RL.UpdateAudioStream(_stream, p, FramesPerBuffer);
        }
    }

    public void Dispose()
    {
        if (_streaming)
        {
            RL.UnloadAudioStream(_stream);
            _streaming = false;
            if (_module != null) _module.OutputAttached = false;
        }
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
