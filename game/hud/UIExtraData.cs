using Engine;

namespace Game.Hud;

/// <summary>An index or an object carried by a UI button.</summary>
public sealed class UIExtraData : ScriptBehaviour
{
    public int IntData;
    public GameObject? Object;
}
