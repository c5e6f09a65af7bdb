using Gunwright.Engine.Audio;
using Gunwright.Engine.Storage;

namespace Gunwright.Game.Progress;

/// <summary>
/// Records as JSON files in the data folder, the preference store, and the mute switch
/// of a sound source. File errors reach the caller: the progress record decides what a
/// broken file means, not this class.
/// </summary>
public static class SettingsUtils
{
    private const string storageFolder = "/data";

    private static PersistentStorage Storage => PersistentStorage.Current;

    /// <summary>
    /// Writes <paramref name="data"/> as the record file of the key, creating the folder if
    /// needed. A stray file where the folder goes, or a folder where the record goes, is
    /// moved aside rather than left to fail every save.
    /// </summary>
    public static void Save<T>(string dataKey, T data)
    {
        var storage = Storage;
        string folder = storage.PersistentDataPath + storageFolder;
        string path = PathOf(dataKey);
        // The folder is there for every save but the first: it is looked at only when a
        // write fails, so that a save in play asks the disk nothing more than the write.
        try
        {
            storage.WriteRecord(path, data);
            return;
        }
        catch (IOException) when (!storage.IsReadOnly && (!storage.DirectoryExists(folder) || storage.DirectoryExists(path)))
        {
        }
        storage.EnsureDirectory(folder);
        if (storage.DirectoryExists(path))
            storage.Log?.Warning($"{path} is a folder where a record goes; it was kept as {storage.MoveAside(path)}");
        storage.WriteRecord(path, data);
    }

    /// <summary>
    /// The record stored under the key; nothing when it was never saved. Removes what
    /// unfinished saves of it left behind, and creates nothing. A folder standing where the
    /// record goes is reported as an unreadable record.
    /// </summary>
    public static T? Load<T>(string dataKey)
    {
        var storage = Storage;
        string path = PathOf(dataKey);
        storage.RemoveLeftovers(path);
        if (storage.DirectoryExists(path)) throw new RecordFormatException(storage.FullPath(path), "is a folder, not a record file");
        if (!storage.FileExists(path)) return default;
        return storage.ReadRecord<T>(path);
    }

    /// <summary>The full path of the record file of the key.</summary>
    public static string PathOf(string dataKey) => Storage.FullPath(RecordPath(Storage, dataKey));

    /// <summary>Where the record of the key is kept in the storage's data folder.</summary>
    public static string RecordPath(PersistentStorage storage, string dataKey) =>
        storage.Combine(storage.PersistentDataPath + storageFolder, dataKey + ".json");

    public static void SaveToPref(string key, string value)
    {
        var preferences = Storage.Preferences;
        preferences.SetString(key, value);
        preferences.Save();
    }

    public static void SaveToPref(string key, int value)
    {
        var preferences = Storage.Preferences;
        preferences.SetInt(key, value);
        preferences.Save();
    }

    /// <summary>The string under the key, or "" when there is none.</summary>
    public static string GetStringFromPrefs(string key) => Storage.Preferences.GetString(key);

    /// <summary>The integer under the key, or 0 when there is none.</summary>
    public static int GetIntFromPrefs(string key) => Storage.Preferences.GetInt(key);

    /// <summary>Flips the source's mute switch; returns true when it is now muted.</summary>
    public static bool ToggleSound(AudioSource audioSource)
    {
        audioSource.Mute = !audioSource.Mute;
        return audioSource.Mute;
    }

    public static void EnableSound(AudioSource audioSource, bool enable) => audioSource.Mute = !enable;
}
