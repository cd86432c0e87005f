using Engine;

namespace Game.Hud;

/// <summary>A marker with no fields or behaviour: the scene tags an object with it.</summary>
public sealed class CanvasZeroAlpha : ScriptBehaviour
{
}
