/*
 * Gives data tests throw-away content and item state. A test chains `Write` calls to lay files
 * into a temporary folder, then `Start` boots a headless runtime with that folder as its content
 * root; disposing deletes the folder. `ItemContextScope` instead swaps the static
 * `ItemContext.Current`, so code under test sees the given grades until the scope ends.
 * `ShippedIds` holds fixed ids for tests to look records up by.
 */
using Engine;
using Game.Data;

namespace Game.Tests.Data;

/// <summary>A throw-away content folder for one test.</summary>
internal sealed class FixtureContent : IDisposable
{
    private readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("hollowmark-data-");

    public string Root => _dir.FullName;

    public FixtureContent Write(string relative, string json)
    {
        // `relative` must not be rooted, since `Path.Combine` would then drop `Root` and write
        // outside the folder.
        var full = Path.Combine(Root, relative);
        // Creates missing parents first, because `WriteAllText` fails when the folder is absent;
        // for "a/b.json" that is "a".
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllText(full, json);
        return this;
    }

    public EngineRuntime Start() => EngineRuntime.CreateHeadless(TestOptions.Default.With(o => o.ContentRoot = Root));

    public void Dispose()
    {
        // A file still held open leaves the folder behind rather than failing the test.
        try { _dir.Delete(recursive: true); }
        catch (IOException) { }
    }
}

/// <summary>Puts a fresh price and quality context in place for a test and removes it afterwards.</summary>
internal sealed class ItemContextScope : IDisposable
{
    public ItemContextScope(params ItemQuality[] grades)
    {
        ItemContext.Current = new ItemContext { Qualities = new ItemQualityTable(grades) };
    }

    public ItemContext Context => ItemContext.Current;

    public void Dispose()
    {
        // Installs a blank context instead of the previous one, so scopes don't nest: ending an
        // inner one also clears the outer one's grades.
        ItemContext.Current = new ItemContext();
        GameTables.Current = null;
    }
}

internal static class ShippedIds
{
    public const string TraderKind = "a68c3988-14aa-4919-8852-a922718c286f";
    public const string RaiderKind = "9e4f236e-d1f9-4990-989b-6e9150b26b65";
    public const string PlayerKind = "a39f684f-aa16-4998-b7c5-ce6e3f624bb4";
    public const string Pistol = "4443b991-3945-4662-87ce-607424d969d3";
    public const string Rounds9mm = "133c1e51-70a3-439a-87ad-40fb37b2a03e";
    public const string Machete = "6f675f68-97b8-4d1b-97ac-650513fc489c";
    public const string CasualHairStyle = "2978f70e-352d-4cd8-a2e6-0b18a7c79896";
    public const string CasualArmor = "dead005e-b1ee-c01e-c0ca-ce1105a1a5e5";
    public const string NakedArmor = "a0df1730-d9b4-451a-99de-23b3b5a3d939";
    public const string TribalArmor = "4b0b78b2-7e6b-4232-81e4-9426a787af86";
    public const string ScrapPlateVest = "f3041bf1-240f-4b1f-bb45-455efce22909";
    public const string VestRecipe = "6d980460-bf8a-4131-8f7a-85ff4075e6b3";
    public const string PipeBomb = "9456bd2e-6d5f-4f20-ae57-7557ad80c233";
    public const string PipeBombBlast = "04dcaf63-7e04-4f46-898d-0494d049f61a";
    public const string BurningFuel = "ddbd9add-f125-4998-9fba-99a9afdc3a55";
    public const string CorpseArea = "8c5e80cd-b3fd-4aed-bb47-53795f8fec25";
    public const string HomeArea = "7ba0ec1e-7023-4665-962e-b45ea6a0450f";
    public const string GraveyardArea = "06ae952f-8c64-4bd5-a67c-f9b4722f6f0d";
    public const string SurvivorCampArea = "b934516d-9ee9-46e3-b1b0-e988d27a3cc3";
}
