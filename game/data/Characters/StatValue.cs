/*
 * Pairs a StatId with its text; StatTemplate starts with one.
 */
namespace Game.Data;

public sealed class StatValue
{
    public StatId Id;
    public string Name = "";
}
