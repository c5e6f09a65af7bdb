using Gunwright.Engine.Storage;

namespace Gunwright.Game.Progress;

/// <summary>
/// Moving the progress record to a campaign level, as the testers' panel does and as a run
/// started at a given level does; and the check that such a start never overwrites a
/// player's progress.
/// </summary>
public static class LevelJump
{
    /// <summary>The template index level <paramref name="level"/> (from 1) plays: the campaign goes round.</summary>
    public static int TemplateOf(int level, int templates) => (level - 1) % templates;

    /// <summary>Sets the record's level and the template it plays; the next spawn shows that level.</summary>
    public static void SetRecord(GameData data, int level)
    {
        ArgumentNullException.ThrowIfNull(data);
        ArgumentOutOfRangeException.ThrowIfLessThan(level, 1);
        int templates = data.levelTemplates.Length;
        if (templates == 0) throw new InvalidOperationException($"{data.Path}: there are no levels to jump to");
        data.Level = level;
        data.LevelNumTemplates = TemplateOf(level, templates);
    }

    /// <summary>
    /// Why a run may not start at <paramref name="level"/> with the data folder as it is, or
    /// none when it may: a folder without a progress record, or whose record is already at
    /// that level. Any other record is a player's progress, and so is one that cannot be
    /// read; neither is touched.
    /// </summary>
    public static string? Refusal(string dataFolder, int level)
    {
        var storage = new PersistentStorage(dataFolder);
        string path = SettingsUtils.RecordPath(storage, UserData.USER_DATA_KEY);
        if (!storage.FileExists(path) && !storage.DirectoryExists(path)) return null;
        int stored;
        try
        {
            if (storage.DirectoryExists(path)) throw new RecordFormatException(storage.FullPath(path), "is a folder, not a record file");
            stored = storage.ReadRecord<UserData>(path).level;
        }
        catch (Exception e) when (e is RecordFormatException or IOException or UnauthorizedAccessException)
        {
            return $"{dataFolder} holds a progress record that cannot be read ({e.Message}); --level {level} leaves it alone. " +
                "Start without --level, or give a fresh --data-dir";
        }
        return stored == level
            ? null
            : $"{dataFolder} already holds progress at level {stored}; --level {level} would overwrite it. " +
              $"Start without --level (or with --level {stored}), or give a fresh --data-dir";
    }
}
