/*
 * Checks which progress values the game keeps in its key-value store and how they choose the scene
 * to load. Tests set keys before Boot to shape a launch, or after it to imitate play, then step
 * frames so that the change takes effect. The lower-case "level" counts from 0 while level scenes
 * count from 1, and the separate key "Level" holds a scene index directly. The second class checks
 * the keys that work only with --dev.
 */
using Trelk.Shell;

namespace Trelk.Tests.Shell;

public class ProgressStoreTests
{
    /// <summary>
    /// Compared as a sequence, so a key that is added, dropped or moved in the first-run set has to
    /// change here too.
    /// </summary>
    private static readonly string[] FirstRunKeys =
    {
        "count", "coin", "level", "playerCounter", "live", "firsttime", "pourcentage", "activSkin",
        "skin0", "skin1", "skin2", "skin3", "skin4", "skin5", "skin6", "skin7", "skin8",
    };

    [Fact]
    public void A_fresh_data_folder_holds_exactly_the_first_run_values_after_one_second()
    {
        using var game = new GameFixture().Boot();
        game.RunSeconds(1);
        // A second store reads the file again, so the test sees what reached the disk and not what
        // the game holds in memory.
        var reopened = new Platform.KeyValueStore(Path.Combine(game.DataDir, "progress.json"), new Platform.GameLog { WriteToConsole = false });
        Assert.Equal(FirstRunKeys, reopened.Keys);
        foreach (var key in FirstRunKeys)
            Assert.Equal(key is "count" or "skin0" ? 1 : 0, reopened.GetInt(key));
        // HasKey tells a missing key from a stored 0. "Level" must be absent although "level" is
        // there, so key names are case-sensitive.
        foreach (var absent in new[] { "menu", "Level", "FIRSTTIMEOPENING", "rate" })
            Assert.False(reopened.HasKey(absent));
    }

    [Fact]
    public void A_second_launch_writes_nothing_at_creation()
    {
        using var first = new GameFixture().Boot();
        first.RunSeconds(0.2f);
        // A first run stores 0 for both keys, so a second launch that wrote them again would lose
        // the 40 and the 9.
        first.Store.SetInt("coin", 40);
        first.Store.SetInt("playerCounter", 9);
        first.Step();
        first.Host.Dispose();
        using var second = new GameFixture(dataDir: first.DataDir).Boot();
        Assert.Equal(40, second.Store.GetInt("coin"));
        Assert.Equal(9, second.Store.GetInt("playerCounter"));
    }

    [Fact]
    public void Reset_then_a_new_store_rewrites_the_whole_first_run_set()
    {
        using var game = new GameFixture().Boot();
        game.RunSeconds(0.2f);
        var store = gamemanager.instance!;
        store.setplayerCounter(5);
        store.setLevel(4);
        store.setskin(3, 1);
        store.setMenuActive(2);
        store.resetall();
        // The reset removes "firsttime" and clears the level, but the player counter and the menu
        // value survive it. Only the next store created, finding no "firsttime", puts the counter
        // back to 0.
        Assert.False(game.Store.HasKey("firsttime"));
        Assert.Equal(5, store.getplayerCounter());
        Assert.Equal(0, store.getLevel());
        Assert.Equal(2, store.getMenuActive());
        game.Step();
        game.Engine.Scenes.LoadScene(0); // the next store created sees no "firsttime"
        game.Step();
        Assert.Equal(0, gamemanager.instance!.getplayerCounter());
        Assert.True(game.Store.HasKey("firsttime"));
        Assert.Equal(0, store.getskin(9));
    }

    [Theory]
    [InlineData(null, 1)]
    [InlineData(3, 3)]
    [InlineData(42, 1)] // no such scene: the first level, with a log line
    public void LevelToLoad_follows_the_Level_key(int? stored, int expectedScene)
    {
        using var game = new GameFixture().Boot();
        game.RunSeconds(0.2f);
        // A decoy: were this key followed, 5 would lead to scene 6 and not to the expected 1 or 3.
        game.Store.SetInt("level", 5);
        if (stored is { } s) game.Store.SetInt("Level", s);
        gamemanager.instance!.LevelToLoad();
        game.Step();
        Assert.Equal(expectedScene, game.Engine.Scenes.ActiveSceneIndex);
        if (stored == 42) Assert.Contains(game.Engine.Log.Lines, l => l.Contains("does not exist"));
    }

    /// <summary>
    /// Stored level n loads scene n + 1, so 6 gives scene 7. The values 7, 12 and -3 have no level,
    /// and boot both loads scene 1 and rewrites the key to 0.
    /// </summary>
    [Theory]
    [InlineData(0, 1, 0)]
    [InlineData(6, 7, 6)]
    [InlineData(7, 1, 0)]
    [InlineData(12, 1, 0)]
    [InlineData(-3, 1, 0)]
    public void Boot_loads_the_stored_level_and_gives_three_lives(int stored, int scene, int storedAfter)
    {
        using var game = new GameFixture();
        // The key's presence is what counts, even with value 0: it keeps the first-run values from
        // overwriting the level and lives set next.
        game.Store.SetInt("firsttime", 0);
        game.Store.SetInt("level", stored);
        game.Store.SetInt("live", 2);
        game.Boot();
        game.Step(2);
        Assert.Equal(scene, game.Engine.Scenes.ActiveSceneIndex);
        Assert.Equal(storedAfter, game.Store.GetInt("level"));
        Assert.Equal(0, game.Store.GetInt("live"));
    }

    [Fact]
    public void Level_option_stores_the_level_before_the_boot_scene_runs()
    {
        using var game = new GameFixture("--level 4").Boot();
        game.Step(2);
        Assert.Equal(4, game.Engine.Scenes.ActiveSceneIndex);
        Assert.Equal(3, game.Store.GetInt("level"));
    }
}

public class DeveloperKeyTests
{
    [Theory]
    [InlineData("", 3)]
    [InlineData("--dev", 0)]
    public void Key_A_resets_progress_only_with_the_developer_option(string args, int levelAfter)
    {
        using var game = new GameFixture(args + " --level 4").Boot();
        game.Step(3);
        game.Engine.Input.TapKey(Platform.Key.A);
        game.Step(3);
        Assert.Equal(levelAfter, game.Store.GetInt("level"));
    }

    [Fact]
    public void Key_N_stores_the_next_level_and_reloads_the_scene_while_content_remains()
    {
        using var game = new GameFixture("--dev --level 3").Boot();
        game.Step(3);
        // Booting loads scenes too, so only the difference from this count shows the reload made
        // by N.
        int loads = game.Engine.Scenes.LoadCount;
        game.Engine.Input.TapKey(Platform.Key.N);
        game.Step(3);
        Assert.Equal(3, game.Store.GetInt("level"));
        Assert.Equal(loads + 1, game.Engine.Scenes.LoadCount);
    }
}
