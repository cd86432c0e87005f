using Engine;
using Game.Data;
using Game.Shell;

namespace Game.Tests.Startup;

/// <summary>The engine's pause and quit notices save the profile in memory, with the player bound and before it is.</summary>
[Collection(RuntimeCollection.Name)]
public class PauseQuitSaveTests
{
    public static TheoryData<string, string> Cases => new()
    {
        // when the notice comes, which notice
        { "before the menu binds the player", "pause" },
        { "before the menu binds the player", "quit" },
        { "in the menu with the player", "pause" },
        { "in the menu with the player", "quit" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Pause_and_quit_write_a_stamped_save_of_the_profile_in_memory(string when, string notice)
    {
        using var f = new StartupFixture();
        Assert.True(f.StartUntilReady());
        var rt = f.Rt!;
        bool withPlayer = when.StartsWith("in the menu", StringComparison.Ordinal);
        if (withPlayer)
            Assert.True(rt.StepUntil(() => LevelController.Instance is { GameStatus: GameStatus.Menu, Player: not null }, 300));
        else Assert.Null(LevelController.Instance?.Player);
        // something only the memory knows, written within the throttle window of any earlier save
        f.Gm.LocalPlayerProfile!.ActiveProfile!.Name = "Written on " + notice;
        File.Delete(f.SavePath);

        if (notice == "pause") rt.SendApplicationPause(true);
        else rt.SendApplicationQuit();

        Assert.True(File.Exists(f.SavePath), "nothing written");
        var saved = RecordJson.Deserialize<LocalPlayerProfile<CharacterProfile>>(File.ReadAllText(f.SavePath));
        Assert.True(GameManager.ValidateProfile(saved));
        Assert.Equal("Written on " + notice, saved.ActiveProfile!.Name);
        Assert.Contains(notice == "pause" ? "OnApplicationPause" : "OnApplicationQuit", f.Events().Select(e => e.name));
    }

    [Fact]
    public void Resuming_writes_nothing()
    {
        using var f = new StartupFixture();
        Assert.True(f.StartUntilReady());
        Assert.True(f.Rt!.StepUntil(() => LevelController.Instance is { GameStatus: GameStatus.Menu, Player: not null }, 300));
        f.Rt.StepSeconds(1.5f);   // past the throttle of any save point of the start
        File.Delete(f.SavePath);
        f.Rt.SendApplicationPause(false);
        f.Rt.StepFrames(2);
        Assert.False(File.Exists(f.SavePath));
    }
}
