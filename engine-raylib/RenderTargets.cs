using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Engine.Raylib;

/// <summary>
/// The drawing surfaces behind the engine's render textures, keyed by instance id and remade when the
/// texture's version moves (created again, resized). Surfaces of textures that are gone or released are freed.
/// </summary>
internal sealed class RenderTargets : IDisposable
{
    private readonly Dictionary<int, (RenderTexture2D target, int version, Engine.RenderTexture texture)> _targets = new();
    private readonly List<int> _stale = new();

    /// <summary>Starts drawing into the camera's target texture; false (drawing stays on the screen) when it has none that is created.</summary>
    public bool Begin(Engine.RenderTexture? texture)
    {
        if (texture == null || !texture.IsCreated()) return false;
        if (!_targets.TryGetValue(texture.InstanceId, out var e) || e.version != texture.Version)
        {
            if (e.target.Id != 0) RL.UnloadRenderTexture(e.target);
            e = (RL.LoadRenderTexture(texture.width, texture.height), texture.Version, texture);
            _targets[texture.InstanceId] = e;
        }
        Rlgl.DrawRenderBatchActive();
        RL.BeginTextureMode(e.target);
        return true;
    }

    public void End() => RL.EndTextureMode();

    /// <summary>Frees the surfaces of textures destroyed or released since they were made.</summary>
    public void Sweep()
    {
        _stale.Clear();
        foreach (var (id, e) in _targets)
            if (e.texture.IsDestroyed || !e.texture.IsCreated() || e.texture.Version != e.version) _stale.Add(id);
        foreach (var id in _stale)
        {
            RL.UnloadRenderTexture(_targets[id].target);
            _targets.Remove(id);
        }
    }

    public void Dispose()
    {
        foreach (var (_, e) in _targets) RL.UnloadRenderTexture(e.target);
        _targets.Clear();
    }
}
