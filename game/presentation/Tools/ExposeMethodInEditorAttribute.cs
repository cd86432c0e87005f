namespace Game.Presentation;

/// <summary>Marks a method meant to be run by hand (from a debugger, a scene or a test); nothing calls it by the mark.</summary>
[AttributeUsage(AttributeTargets.Method, Inherited = true)]
public sealed class ExposeMethodInEditorAttribute : Attribute
{
}
