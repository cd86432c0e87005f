using Engine;

namespace Game.Data;

/// <summary>Ties a scene object to its definition.</summary>
public class TemplateBehavior : ScriptBehaviour
{
    public TemplateBase? Template;

    /// <summary><see cref="Template"/> when it is a <typeparamref name="T"/>, else none.</summary>
    public T? Cast<T>() where T : class => Template as T;
}
