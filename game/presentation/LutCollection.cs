using Engine;

namespace Game.Presentation;

/// <summary>A level's three colour look-up tables: the plain grade, a sandy one and a dusty one.</summary>
public sealed class LutCollection : EngineObject
{
    public Texture2D? DefaultLut;
    public Texture2D? SandyLut;
    public Texture2D? DustyLut;
}
