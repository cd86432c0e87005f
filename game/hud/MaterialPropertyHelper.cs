using Engine;

namespace Game.Hud;

/// <summary>
/// Property blocks shared by every unit frame for writing their renderers' values: fill one, give it to a renderer,
/// fill it again for the next (main thread only).
/// </summary>
public static class MaterialPropertyHelper
{
    /// <summary>The health bar's "_Fill", "_FillMax" and "_TotalAlpha".</summary>
    public static readonly MaterialPropertyBlock MaterialPropertyBlockHealthBar = new();
}
