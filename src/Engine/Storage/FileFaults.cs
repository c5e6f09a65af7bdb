namespace Gunwright.Engine.Storage;

/// <summary>The steps of the storage's file work at which a failure can be injected.</summary>
public enum FileStep
{
    /// <summary>Opening or reading a record file.</summary>
    Read,

    /// <summary>Creating and filling the temporary file of a write.</summary>
    Write,

    /// <summary>Renaming the temporary file over the record.</summary>
    Rename,

    /// <summary>The background sync of a written file to the disk.</summary>
    SyncFile,

    /// <summary>The background sync of the folder that holds a renamed file.</summary>
    SyncFolder,

    /// <summary>Creating a folder a record goes in.</summary>
    CreateFolder,
}

/// <summary>
/// A way to make the storage's own file steps fail, for drills of what a full disk, a
/// read-only folder or an unreadable file do to the game. The rule sees each step and the
/// full path, and returns the exception the step should raise, or none to let it run.
/// Tests run as root too, where permissions deny nothing, so failures are injected here
/// rather than made with file modes.
/// </summary>
public sealed class FileFaults(Func<FileStep, string, Exception?> rule)
{
    public void Check(FileStep step, string path)
    {
        if (rule(step, path) is { } failure) throw failure;
    }

    /// <summary>A failure at every step of <paramref name="steps"/> for paths ending in <paramref name="suffix"/>.</summary>
    public static FileFaults At(string suffix, Exception failure, params FileStep[] steps) =>
        new((step, path) => steps.Contains(step) && path.EndsWith(suffix, StringComparison.Ordinal) ? failure : null);
}
