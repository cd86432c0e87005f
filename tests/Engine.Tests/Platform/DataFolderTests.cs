/*
 * Covers how the data folder is picked and prepared. The choice tests pass each source in as a
 * plain argument, so they need no process state; the resolve tests go through the real environment
 * variable and the disk. Because that variable is shared by the whole process, the resolve tests
 * sit in a collection that does not run in parallel with others, and they put the variable back
 * when each test ends.
 */
using Engine.Platform;

namespace Engine.Tests.Platform;

[CollectionDefinition("Environment", DisableParallelization = true)]
public sealed class EnvironmentCollection { }

public class DataFolderChoiceTests
{
    /// <summary>
    /// A null or empty environment value falls through to the next source, and so does a null or
    /// empty local folder. Only the defaults get the application name appended: /env comes back as
    /// given, while /local becomes /local/Hollowmark.
    /// </summary>
    [Theory]
    [InlineData("/arg", "/env", "/local", "/home/u", "/arg")]
    [InlineData(null, "/env", "/local", "/home/u", "/env")]
    [InlineData(null, "", "/local", "/home/u", "/local/Hollowmark")]
    [InlineData(null, null, "/local", "/home/u", "/local/Hollowmark")]
    [InlineData(null, null, "", "/home/u", "/home/u/.local/share/Hollowmark")]
    [InlineData(null, null, null, "/home/u", "/home/u/.local/share/Hollowmark")]
    public void Argument_beats_environment_beats_default(
        string? arg, string? env, string? localAppData, string? home, string expected)
    {
        Assert.Equal(expected, DataFolder.Choose(arg, env, localAppData, home, "Hollowmark"));
    }

    [Fact]
    public void Relative_paths_become_absolute()
    {
        string expected = Path.GetFullPath("rel/data");
        Assert.Equal(expected, DataFolder.Choose("rel/data", null, null, null, "Hollowmark"));
        Assert.Equal(expected, DataFolder.Choose(null, "rel/data", null, null, "Hollowmark"));
    }

    /// <summary>
    /// Unlike an empty environment value, which is skipped, a blank argument throws even though
    /// three usable sources follow it.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("   ")]
    public void Blank_argument_is_rejected_rather_than_ignored(string arg)
    {
        Assert.Throws<ArgumentException>(() => DataFolder.Choose(arg, "/env", "/local", "/home/u", "Hollowmark"));
    }

    [Fact]
    public void No_source_at_all_is_an_error_naming_the_variable()
    {
        var ex = Assert.Throws<IOException>(() => DataFolder.Choose(null, null, "", "", "Hollowmark"));
        Assert.Contains(DataFolder.EnvironmentVariable, ex.Message);
    }
}

[Collection("Environment")]
public sealed class DataFolderResolveTests : IDisposable
{
    private readonly ScratchFolder _scratch = new();
    /// <summary>
    /// Read while the instance is built, before a test body can change it. Null means the variable
    /// was unset, and setting null in Dispose removes it again.
    /// </summary>
    private readonly string? _savedEnv = Environment.GetEnvironmentVariable(DataFolder.EnvironmentVariable);

    public void Dispose()
    {
        Environment.SetEnvironmentVariable(DataFolder.EnvironmentVariable, _savedEnv);
        _scratch.Dispose();
    }

    [Fact]
    public void Resolves_and_creates_environment_folder_unless_argument_given()
    {
        string fromEnv = _scratch.Path("env", "nested");
        string fromArg = _scratch.Path("arg");
        Environment.SetEnvironmentVariable(DataFolder.EnvironmentVariable, fromEnv);

        Assert.Equal(fromEnv, DataFolder.Resolve(null, "Hollowmark"));
        Assert.True(Directory.Exists(fromEnv));

        // The variable still points at fromEnv, so the argument has to win here.
        Assert.Equal(fromArg, DataFolder.Resolve(fromArg, "Hollowmark"));
        Assert.True(Directory.Exists(fromArg));
    }

    [Fact]
    public void Path_that_is_a_file_is_an_IOException_naming_it()
    {
        string file = _scratch.Path("taken");
        File.WriteAllText(file, "not a folder");
        Environment.SetEnvironmentVariable(DataFolder.EnvironmentVariable, file);

        var ex = Assert.Throws<IOException>(() => DataFolder.Resolve(null, "Hollowmark"));
        Assert.Contains(file, ex.Message);
        Assert.Equal("not a folder", File.ReadAllText(file));
    }
}
