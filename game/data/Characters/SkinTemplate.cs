namespace Game.Data;

/// <summary>A character skin; nothing of its own yet.</summary>
public class SkinTemplate : TemplateBase
{
}
