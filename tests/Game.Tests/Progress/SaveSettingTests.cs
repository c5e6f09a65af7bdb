/*
 * Checks how the player stats file is created, loaded, cleared and kept aside when broken, using a
 * small simulation with one Core object instead of the whole game. A test plants a file if it
 * needs one, calls Start, and then works through the static methods of SaveSetting. The order
 * matters: a save writes nothing until a load has taken place.
 */
using Gunwright.Engine.Runtime;
using Gunwright.Engine.Services;
using Gunwright.Engine.Tests.Storage;
using Gunwright.Game.Progress;

namespace Gunwright.Game.Tests.Progress;

public sealed class SaveSettingTests : IDisposable
{
    private readonly TempDataFolder folder = new();

    public void Dispose() => folder.Dispose();

    private string StatsPath => Path.Combine(folder.Path, "playerData", "PLAYER_COMPONENT.json");

    /// <summary>
    /// The data folder and the recording services are installed before the components are added.
    /// The clear flag is set on GameData, yet it decides what SaveSetting does with the stats file.
    /// </summary>
    private Simulation Start(bool clear = false)
    {
        var sim = Frames.NewSimulation();
        folder.Install(sim);
        OutsideServices.InstallRecording(sim);
        var core = sim.Scene.CreateObject("Core");
        core.AddComponent(new GameData { ClearUserData = clear });
        core.AddComponent<SaveSetting>();
        return sim;
    }

    private void StoreStats(string json)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(StatsPath)!);
        File.WriteAllText(StatsPath, json);
    }

    [Fact]
    public void First_start_gives_defaults_creates_the_folder_and_the_first_save_writes_indented_stats()
    {
        Start();
        var loaded = SaveSetting.LoadComponent(out bool isEmpty);
        Assert.True(isEmpty);
        // A missing file gives plain zeros, not playable starting stats; isEmpty is how the caller
        // can tell.
        Assert.Equal((0f, 0, 0), (loaded._PlayerComponent.Speed, loaded._PlayerComponent.Health, loaded._PlayerComponent.Income));
        Assert.True(Directory.Exists(Path.GetDirectoryName(StatsPath)));
        // Loading leaves the folder in place but no file; only the save below creates it.
        Assert.False(File.Exists(StatsPath));

        SaveSetting.SaveComponent(new PlayerComponent { Speed = 5.2f, Health = 100, Income = 1 });
        // The whole text is compared, which fixes the line ends, the two-space indent and 5.2
        // written in its short form.
        string expected = "{\n  \"_PlayerComponent\": {\n    \"Speed\": 5.2,\n    \"Health\": 100,\n    \"Income\": 1\n  }\n}";
        Assert.Equal(expected, File.ReadAllText(StatsPath));
    }

    [Fact]
    public void Save_before_any_load_writes_nothing()
    {
        Start();
        SaveSetting.SaveComponent(new PlayerComponent { Speed = 1 });
        Assert.False(File.Exists(StatsPath));
        Assert.False(SaveSetting.isLoadProgress);
    }

    [Fact]
    public void Stored_stats_load_exactly()
    {
        StoreStats("{\"_PlayerComponent\":{\"Speed\":5.4,\"Health\":120,\"Income\":3}}");
        Start();
        var loaded = SaveSetting.LoadComponent(out bool isEmpty);
        Assert.False(isEmpty);
        // The floats are compared without a tolerance, so the text 5.4 must parse to exactly 5.4f.
        Assert.Equal((5.4f, 120, 3), (loaded._PlayerComponent.Speed, loaded._PlayerComponent.Health, loaded._PlayerComponent.Income));
    }

    [Fact]
    public void Clear_user_data_deletes_the_file_and_the_following_save_does_not_recreate_it()
    {
        StoreStats("{\"_PlayerComponent\":{\"Speed\":5.4,\"Health\":120,\"Income\":3}}");
        Start(clear: true);
        var loaded = SaveSetting.LoadComponent(out bool isEmpty);
        Assert.True(isEmpty);
        Assert.Equal(0, loaded._PlayerComponent.Health);
        Assert.False(File.Exists(StatsPath));
        // A load has already taken place here, so it is the clear flag that keeps this save from
        // writing.
        SaveSetting.SaveComponent(new PlayerComponent { Health = 100 });
        Assert.False(File.Exists(StatsPath));
    }

    [Fact]
    public void Unreadable_stats_are_kept_aside_and_the_next_save_writes_a_good_file()
    {
        // The text stops before the value of Speed, so it cannot be parsed as JSON.
        StoreStats("{\"_PlayerComponent\":{\"Speed\":");
        Start();
        SaveSetting.LoadComponent(out bool isEmpty);
        Assert.True(isEmpty);
        Assert.Single(Directory.GetFiles(Path.GetDirectoryName(StatsPath)!, "PLAYER_COMPONENT.corrupt-*.json"));
        // Unlike after a clear, saving still works once the broken file has been moved aside.
        SaveSetting.SaveComponent(new PlayerComponent { Health = 100 });
        Assert.Contains("\"Health\": 100", File.ReadAllText(StatsPath));
    }
}
