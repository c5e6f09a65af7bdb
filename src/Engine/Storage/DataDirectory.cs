using Gunwright.Engine.Runtime;

namespace Gunwright.Engine.Storage;

/// <summary>
/// What the data folder is worked out from: the environment and the platform's own
/// folders. Tests pass their own; hosts use <see cref="FromProcess"/>.
/// </summary>
public sealed record PlatformFolders(
    Func<string, string?> Variable,
    bool IsLinux,
    string UserHome,
    string LocalApplicationData)
{
    public static PlatformFolders FromProcess() => new(
        Environment.GetEnvironmentVariable,
        OperatingSystem.IsLinux(),
        Environment.GetFolderPath(Environment.SpecialFolder.UserProfile),
        Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData));
}

/// <summary>
/// The per-user folder the game keeps its progress, stats and preferences in. The
/// command-line option beats the environment variable, which beats the platform's place,
/// so a test run or a second profile never touches the player's own files.
/// </summary>
public static class DataDirectory
{
    public const string VariableName = "GUNWRIGHT_DATA_DIR";
    public const string FolderName = "Gunwright";

    /// <summary>The folder for a host started with these options in this process.</summary>
    public static string Resolve(HostOptions options) => Resolve(options.DataDir, PlatformFolders.FromProcess());

    public static string Resolve(string? dataDirOption, PlatformFolders platform)
    {
        if (dataDirOption != null)
        {
            if (dataDirOption.Trim().Length == 0) throw new ArgumentException("--data-dir needs a folder, not an empty text");
            return Path.GetFullPath(dataDirOption);
        }

        string? variable = platform.Variable(VariableName);
        if (!string.IsNullOrWhiteSpace(variable)) return Path.GetFullPath(variable);

        if (platform.IsLinux)
        {
            // A relative XDG_DATA_HOME is invalid by its own rules and is ignored, as other programs do.
            string? xdg = platform.Variable("XDG_DATA_HOME");
            if (!string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, FolderName);
            if (string.IsNullOrWhiteSpace(platform.UserHome)) throw NoPlace("there is no home folder");
            return Path.Combine(platform.UserHome, ".local", "share", FolderName);
        }

        if (string.IsNullOrWhiteSpace(platform.LocalApplicationData)) throw NoPlace("the platform has no local application data folder");
        return Path.Combine(platform.LocalApplicationData, FolderName);
    }

    private static InvalidOperationException NoPlace(string why) =>
        new($"cannot choose a data folder: {why}; pass --data-dir DIR or set {VariableName}");
}
