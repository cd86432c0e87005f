/*
 * Maps numbers to texts; a lookup of an absent number yields null instead of throwing.
 */
namespace Game.Data;

public sealed class TextBlockData
{
    public Dictionary<int, string> Entries = new();

    public string? Get(int key) => Entries.TryGetValue(key, out var t) ? t : null;
}
