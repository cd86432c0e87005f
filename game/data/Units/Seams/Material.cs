using Engine;

namespace Game.Data;

/// <summary>
/// A renderer's material, named here so a character can remember the materials its ghost look replaced.
/// The engine's rendering supplies the real one (same name); delete this when it lands.
/// </summary>
public class Material : EngineObject
{
}
