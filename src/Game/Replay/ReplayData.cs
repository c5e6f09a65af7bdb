using Gunwright.Engine.Content;

namespace Gunwright.Game.Replay;

/// <summary>
/// The data files a run starts from (the progress record, the stats file, the
/// preferences), taken into a replay's header and put back into a scratch folder for its
/// playback, so a replay never reads or writes the player's own progress.
/// </summary>
public static class ReplayData
{
    /// <summary>A data file past this is not one the game wrote.</summary>
    public const long MaxFileBytes = 1024 * 1024;

    // What the game keeps besides its state: replays, logs and the event log change nothing in play.
    private static readonly string[] Skipped = ["replays", "logs"];

    /// <summary>The JSON files of <paramref name="dataFolder"/> by path inside it; none when the folder does not exist yet.</summary>
    public static Dictionary<string, string> Capture(string dataFolder)
    {
        var files = new Dictionary<string, string>(StringComparer.Ordinal);
        if (!Directory.Exists(dataFolder)) return files;
        foreach (string path in Directory.EnumerateFiles(dataFolder, "*.json", SearchOption.AllDirectories))
        {
            string relative = Path.GetRelativePath(dataFolder, path).Replace('\\', '/');
            if (Skipped.Any(s => relative.StartsWith(s + "/", StringComparison.Ordinal))) continue;
            var info = new FileInfo(path);
            if (!info.Exists || info.LinkTarget != null || info.Length > MaxFileBytes) continue;
            try
            {
                files[relative] = ContentFile.ReadText(path, relative, MaxFileBytes);
            }
            catch (ContentException)
            {
                // Not a file the game wrote (a pipe, one that grew or went meanwhile): the run starts without it.
            }
        }
        return files;
    }

    /// <summary>Writes <paramref name="files"/> into the empty scratch folder <paramref name="folder"/>.</summary>
    /// <exception cref="InvalidDataException">A path would land outside the folder.</exception>
    public static void Restore(IReadOnlyDictionary<string, string> files, string folder)
    {
        string root = Path.GetFullPath(folder);
        foreach (var (relative, text) in files)
        {
            string target = Path.GetFullPath(Path.Combine(root, relative));
            if (Path.IsPathRooted(relative) || !target.StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal))
                throw new InvalidDataException($"the replay names a data file outside its folder: \"{relative}\"");
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.WriteAllText(target, text);
        }
    }
}
