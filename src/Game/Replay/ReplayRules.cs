using System.Reflection;
using System.Security.Cryptography;
using System.Text;
using Gunwright.Engine.Content;

namespace Gunwright.Game.Replay;

/// <summary>
/// What a replay must match to play the same here: the game's version, and a fingerprint of
/// the rules — <see cref="RulesVersion"/> and the content that decides play (scenes,
/// templates, levels, layers). Pictures and sounds change nothing a replay depends on, so
/// they are left out; a change to the rules' code is marked by raising the version.
/// </summary>
public static class ReplayRules
{
    /// <summary>
    /// Raised whenever the rules' code changes on purpose (then re-record the committed
    /// replays with tools/rerecord_replays.sh). A change that was not on purpose shows
    /// instead as a replay that diverges, and the second it does.
    /// </summary>
    public const int RulesVersion = 9;

    private static readonly string[] RuleFolders = ["scenes", "templates", "levels"];
    private static readonly string[] RuleFiles = ["layers.json"];

    public static string GameVersion =>
        typeof(ReplayRules).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion.Split('+')[0]
        ?? typeof(ReplayRules).Assembly.GetName().Version?.ToString() ?? "0";

    /// <summary>The rules' fingerprint for the content in <paramref name="contentFolder"/>: the rules version, a colon, 16 hex digits.</summary>
    public static string Fingerprint(string contentFolder)
    {
        using var sha = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        var files = new List<string>();
        foreach (string folder in RuleFolders)
        {
            string dir = Path.Combine(contentFolder, folder);
            if (Directory.Exists(dir)) files.AddRange(Directory.EnumerateFiles(dir, "*", SearchOption.AllDirectories));
        }
        foreach (string file in RuleFiles)
        {
            string path = Path.Combine(contentFolder, file);
            if (File.Exists(path)) files.Add(path);
        }
        foreach (string file in files.Select(f => Path.GetRelativePath(contentFolder, f).Replace('\\', '/')).Order(StringComparer.Ordinal))
        {
            sha.AppendData(Encoding.UTF8.GetBytes(file + "\n"));
            // Line ends are the checkout's business, not the rules'.
            sha.AppendData(Encoding.UTF8.GetBytes(ContentFile.ReadText(Path.Combine(contentFolder, file), file).Replace("\r\n", "\n")));
        }
        return RulesVersion + ":" + Convert.ToHexStringLower(sha.GetHashAndReset())[..16];
    }
}
