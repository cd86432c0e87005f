namespace Game.Shell;

/// <summary>Marks a field the editing tools show but do not let one change; nothing at run time.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class ReadOnlyAttribute : Attribute
{
}
