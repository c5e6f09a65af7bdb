using Gunwright.Engine.Runtime;
using Gunwright.Engine.Services;
using Gunwright.Engine.Storage;
using Gunwright.Engine.Tests.Storage;
using Gunwright.Game.Progress;

namespace Gunwright.Game.Tests.Progress;

/// <summary>
/// The part of a game start that reads the player's files: the progress record (read as
/// the GameData component is added) and the player stats (read by LoadComponent), on a
/// data folder of its own, with a time limit so that a file that hangs the reader fails
/// the test instead of stalling the run.
/// </summary>
internal sealed class ProgressStartFuzz : IDisposable
{
    public const string RecordName = "USER_DATA.json";
    public const string StatsName = "PLAYER_COMPONENT.json";

    private readonly TempDataFolder folder = new();

    public string Folder => folder.Path;

    public string RecordPath => Path.Combine(folder.Path, "data", RecordName);

    public string StatsPath => Path.Combine(folder.Path, "playerData", StatsName);

    public string PreferencesPath => Path.Combine(folder.Path, PersistentStorage.PreferencesFileName);

    public void Dispose() => folder.Dispose();

    /// <summary>Empties the data folder, for the next case.</summary>
    public void Clear()
    {
        if (Directory.Exists(folder.Path)) Directory.Delete(folder.Path, recursive: true);
    }

    public void Put(string path, byte[] bytes)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }

    /// <summary>What a start made of the files.</summary>
    public sealed record Outcome(GameData Data, JsonSave Stats, bool StatsEmpty, IReadOnlyList<string> Log);

    /// <summary>Starts the progress part on its own thread; any exception it throws fails the caller, and so does a hang.</summary>
    public Outcome Start(string what, int timeoutSeconds = 10)
    {
        Outcome? outcome = null;
        Exception? failure = null;
        var thread = new Thread(() =>
        {
            try
            {
                var sim = Frames.NewSimulation();
                var log = new RecordingLogSink();
                sim.Log.AddSink(log);
                PersistentStorage.Install(sim, folder.Path);
                OutsideServices.InstallRecording(sim);
                var core = sim.Scene.CreateObject("Core");
                var data = core.AddComponent(new GameData());
                core.AddComponent<SaveSetting>();
                var stats = SaveSetting.LoadComponent(out bool empty);
                // The first save after a start must land, whatever the files were.
                SaveSetting.SaveComponent(stats._PlayerComponent);
                data.Money = data.Money;
                SettingsUtils.SaveToPref("starts", SettingsUtils.GetIntFromPrefs("starts") + 1);
                // The run ends, as a quit does, before the next case takes the folder.
                sim.Services.Get<PersistentStorage>().Flush();
                outcome = new Outcome(data, stats, empty, log.Messages.ToArray());
            }
            catch (Exception e)
            {
                failure = e;
            }
        }, maxStackSize: 1 << 20)
        { IsBackground = true };
        thread.Start();
        if (!thread.Join(TimeSpan.FromSeconds(timeoutSeconds)))
            throw new Xunit.Sdk.XunitException($"{what}: the start did not finish in {timeoutSeconds} s");
        if (failure != null) throw new Xunit.Sdk.XunitException($"{what}: the start threw {failure}");
        return outcome!;
    }

    /// <summary>The kept-aside copies of a record, by its path.</summary>
    public static string[] KeptAside(string path)
    {
        string dir = Path.GetDirectoryName(path)!;
        if (!Directory.Exists(dir)) return [];
        string pattern = Path.GetFileNameWithoutExtension(path) + ".corrupt-*" + Path.GetExtension(path);
        return Directory.GetFileSystemEntries(dir, pattern);
    }

    /// <summary>
    /// What must hold after any start: both files are good records now, and a file that was
    /// not taken is kept aside whole, under a name the log gives. Returns whether the file at
    /// <paramref name="path"/> was kept aside.
    /// </summary>
    public static bool CheckKeptOrLoaded(Outcome outcome, string path, byte[] original, string what)
    {
        string[] kept = KeptAside(path);
        if (kept.Length > 1) throw new Xunit.Sdk.XunitException($"{what}: kept aside {kept.Length} times");
        if (kept.Length == 1)
        {
            if (File.Exists(kept[0]) && !File.ReadAllBytes(kept[0]).AsSpan().SequenceEqual(original))
                throw new Xunit.Sdk.XunitException($"{what}: the copy kept aside is not the file as it was");
            string keptName = Path.GetFileName(kept[0]);
            if (!outcome.Log.Any(m => m.Contains(keptName) && m.Contains(path)))
                throw new Xunit.Sdk.XunitException($"{what}: no log line names {path} and {keptName}: {string.Join(" | ", outcome.Log)}");
        }
        return kept.Length == 1;
    }

    /// <summary>The records and the preferences on disk read back after a start.</summary>
    public void CheckGoodFilesNow(string what)
    {
        try
        {
            RecordJson.FromUtf8<UserData>(File.ReadAllBytes(RecordPath), RecordPath);
            RecordJson.FromUtf8<JsonSave>(File.ReadAllBytes(StatsPath), StatsPath);
            var preferences = new PersistentStorage(folder.Path).Preferences;
            if (preferences.MovedAsideTo != null || !preferences.HasKey("starts"))
                throw new InvalidOperationException("the preferences were not saved");
        }
        catch (Exception e)
        {
            throw new Xunit.Sdk.XunitException($"{what}: after the start a record does not read back: {e.Message}");
        }
    }
}
