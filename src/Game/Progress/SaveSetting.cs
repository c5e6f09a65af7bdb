using Gunwright.Engine.Runtime;
using Gunwright.Engine.Scenes;
using Gunwright.Engine.Storage;

namespace Gunwright.Game.Progress;

/// <summary>
/// The player stats file: its path, and the rule that nothing is saved until a load has
/// completed. The state is shared by the whole run; it lives with the running simulation
/// so that simulations side by side do not share it.
/// </summary>
public sealed class SaveSetting : Behaviour
{
    private sealed class State
    {
        public string folderPath = "";
        public string filePathPlayer = "";
        public bool isLoadProgress;
    }

    private static State Shared
    {
        get
        {
            var services = Simulation.Current.Services;
            var state = services.Find<State>();
            if (state == null) services.Set(state = new State());
            return state;
        }
    }

    // Named as the fields they stand for; they are properties only to reach the
    // simulation's copy.
#pragma warning disable IDE1006
    public static string folderPath => Shared.folderPath;

    public static string filePathPlayer => Shared.filePathPlayer;

    public static bool isLoadProgress => Shared.isLoadProgress;
#pragma warning restore IDE1006

    protected override void Awake()
    {
        var state = Shared;
        var storage = PersistentStorage.Current;
        state.folderPath = storage.PersistentDataPath + "/playerData";
        state.filePathPlayer = storage.Combine(state.folderPath, "PLAYER_COMPONENT.json");
    }

    /// <summary>
    /// The stored stats, or defaults with <paramref name="isEmpty"/> true when there are none
    /// or they could not be read (their bytes are kept: moved aside, or left in place and not
    /// written over). A folder that cannot be made is left to the saves to report.
    /// </summary>
    public static JsonSave LoadComponent(out bool isEmpty)
    {
        var state = Shared;
        var storage = PersistentStorage.Current;
        isEmpty = true;
        var record = new JsonSave();
        storage.RemoveLeftovers(state.filePathPlayer);
        if (storage.DirectoryExists(state.filePathPlayer) && !storage.IsReadOnly)
        {
            string keptAs = storage.MoveAside(state.filePathPlayer);
            Simulation.Current.Log.Warning(
                $"the player stats {storage.FullPath(state.filePathPlayer)} are a folder, not a file; it was kept as {keptAs}");
        }
        if (storage.FileExists(state.filePathPlayer))
        {
            if (GameData.Instance.ClearUserData)
            {
                Delete(state.filePathPlayer, storage);
                return record;
            }
            var stored = ReadStored(state.filePathPlayer, storage);
            if (stored != null)
            {
                record._PlayerComponent = stored._PlayerComponent;
                isEmpty = false;
            }
        }
        else
        {
            MakeFolder(state.folderPath, storage);
        }
        state.isLoadProgress = true;
        return record;
    }

    /// <summary>Writes the stats, once a load has completed; a failed write is reported by the storage, once.</summary>
    public static void SaveComponent(PlayerComponent playerComponent)
    {
        var state = Shared;
        if (!state.isLoadProgress) return;
        var record = new JsonSave { _PlayerComponent = playerComponent };
        PersistentStorage.Current.TryWriteRecord("the player stats", state.filePathPlayer, record, indented: true);
    }

    private static void Delete(string path, PersistentStorage storage)
    {
        try
        {
            storage.DeleteFile(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            storage.ReportSaveFailure("the player stats", e);
        }
    }

    private static void MakeFolder(string folder, PersistentStorage storage)
    {
        try
        {
            storage.EnsureDirectory(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            storage.ReportSaveFailure("the player stats", e);
        }
    }

    // Unreadable stats are kept; the player's stats come from the progress record's
    // upgrade levels, and the next save writes a good file.
    private static JsonSave? ReadStored(string path, PersistentStorage storage)
    {
        try
        {
            var stored = storage.ReadRecord<JsonSave>(path);
            return stored._PlayerComponent == null ? null : stored;
        }
        catch (RecordReadException e)
        {
            storage.KeepUnreadable(e, "the player stats");
            return null;
        }
    }
}
