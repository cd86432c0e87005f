/*
 * An empty sealed class: instances carry no data and compare by reference.
 */
namespace Game.Data;

public sealed class SpecialAbility
{
}
