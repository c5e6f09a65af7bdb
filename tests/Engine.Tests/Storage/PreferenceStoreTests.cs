/*
 * Checks that preferences live in memory until Save, come back the same in a new storage object,
 * and give way to an empty store when their file cannot be read. Reopening always means a new
 * PersistentStorage on the same folder, so values can come only from the disk. A bad file is
 * renamed rather than deleted, and its new path is reported both in MovedAsideTo and in one logged
 * warning.
 */
using Gunwright.Engine.Runtime;
using Gunwright.Engine.Storage;

namespace Gunwright.Engine.Tests.Storage;

public sealed class PreferenceStoreTests : IDisposable
{
    private readonly TempDataFolder folder = new();

    public void Dispose() => folder.Dispose();

    private string PrefsFile => Path.Combine(folder.Path, PersistentStorage.PreferencesFileName);

    [Fact]
    public void Values_survive_a_save_and_reopening_and_a_wrong_type_reads_as_absent()
    {
        var storage = new PersistentStorage(folder.Path);
        var prefs = storage.Preferences;
        // A missing key gives an empty string or 0, unless the caller passes a default of its own.
        Assert.Equal(("", 0, "none", -1), (prefs.GetString("name"), prefs.GetInt("name"), prefs.GetString("x", "none"), prefs.GetInt("x", -1)));
        prefs.SetString("name", "Zoë \"the\" gunner");
        prefs.SetInt("volume", -7);
        prefs.SetInt("max", int.MaxValue);
        prefs.SetInt("gone", 1);
        prefs.DeleteKey("gone");
        Assert.False(File.Exists(PrefsFile)); // nothing reaches the disk before a save
        prefs.Save();
        Assert.True(storage.Flush()); // the run ends

        var reopened = new PersistentStorage(folder.Path).Preferences;
        Assert.Equal("Zoë \"the\" gunner", reopened.GetString("name"));
        Assert.Equal((-7, int.MaxValue), (reopened.GetInt("volume"), reopened.GetInt("max")));
        // Here name holds text and is asked for as a number, and volume holds -7 and is asked for
        // as text; both give the plain default, not a conversion or an exception.
        Assert.Equal((0, ""), (reopened.GetInt("name"), reopened.GetString("volume")));
        Assert.False(reopened.HasKey("gone"));
        Assert.Null(reopened.MovedAsideTo);
        Assert.Equal([PersistentStorage.PreferencesFileName], folder.Files());
    }

    /// <summary>
    /// One unusable value condemns the whole file, even when the JSON itself is valid: 0.5 is no
    /// integer, 3000000000 is past int.MaxValue (2147483647), and true is neither text nor a
    /// number.
    /// </summary>
    [Theory]
    [InlineData("{\"volume\": 3")]
    [InlineData("[\"volume\", 3]")]
    [InlineData("null")]
    [InlineData("{\"volume\": 0.5}")]
    [InlineData("{\"volume\": 3000000000}")]
    [InlineData("{\"muted\": true}")]
    [InlineData("")]
    public void Unreadable_file_is_moved_aside_kept_and_the_store_starts_empty(string content)
    {
        Directory.CreateDirectory(folder.Path);
        File.WriteAllText(PrefsFile, content);
        var sim = new Simulation();
        var log = new RecordingLogSink();
        // The sink has to be in place before the preferences are opened, or the warning would be
        // missed.
        sim.Log.AddSink(log);
        var storage = PersistentStorage.Install(sim, folder.Path);
        var prefs = storage.Preferences;

        Assert.False(prefs.HasKey("volume") || prefs.HasKey("muted"));
        string aside = Assert.IsType<string>(prefs.MovedAsideTo);
        Assert.Matches(@"^prefs\.corrupt-\d{8}-\d{6}\.json$", Path.GetFileName(aside));
        Assert.Equal(content, File.ReadAllText(aside));
        var warning = Assert.Single(log.Lines);
        Assert.Equal(LogLevel.Warning, warning.Level);
        Assert.Contains(PrefsFile, warning.Message);
        Assert.Contains(aside, warning.Message);

        prefs.SetInt("volume", 4);
        prefs.Save();
        // Saving after the move makes a new file under the usual name, and the check after it
        // shows that the kept copy is not touched by that.
        Assert.Equal(4, new PersistentStorage(folder.Path).Preferences.GetInt("volume"));
        Assert.Equal(content, File.ReadAllText(aside));
    }
}
