using Engine;

namespace Hollowmark.App;

/// <summary>The names the engine reads from its options: the product, its data folder and the solution beside the content.</summary>
public static class AppIdentity
{
    public const string ProductName = "Hollowmark";

    public static EngineOptions Apply(EngineOptions options)
    {
        options.ProductName = ProductName;
        options.DataFolderName = ProductName;
        options.SolutionFileName = ProductName + ".slnx";
        return options;
    }
}
