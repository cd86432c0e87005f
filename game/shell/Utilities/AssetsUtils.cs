namespace Game.Shell;

/// <summary>An asset search of the editing tools; the game has no asset browser, so it always finds nothing.</summary>
public static class AssetsUtils
{
    /// <summary>A new empty list: content tables never fill themselves from it in the game.</summary>
    public static List<T> FindAssetsByType<T>() where T : class => new();
}
