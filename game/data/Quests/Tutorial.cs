using Engine;

namespace Game.Data;

/// <summary>A tutorial message (a content asset).</summary>
public sealed class Tutorial : EngineObject
{
    public string Id = "";

    /// <summary>Multi-line text.</summary>
    public string Description = "";

    public bool PreventAutoHide;

    /// <summary>Authoring check: an empty <see cref="Id"/> becomes a new GUID text, silently.</summary>
    public void OnValidate()
    {
        if (string.IsNullOrEmpty(Id)) Id = Ids.NewGuid();
    }
}
