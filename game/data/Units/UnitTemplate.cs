/*
 * Declares a sealed, memberless class whose instances differ only by reference.
 */
namespace Game.Data;

public sealed class UnitTemplate
{
}
