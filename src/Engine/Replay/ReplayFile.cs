using System.Globalization;
using System.Text;

namespace Gunwright.Engine.Replay;

/// <summary>One recorded frame: its real seconds, the host's changes before it, and the input it saw.</summary>
public readonly record struct ReplayFrame(float Seconds, string Host, string Input);

/// <summary>
/// A replay file read back: its header, its frames, and the world fingerprints taken at
/// whole seconds of game time (by frame number, counted from 1). A last line cut short by a
/// crash is left out; anything else malformed is an error naming the line.
/// </summary>
public sealed class ReplayFile
{
    /// <summary>Replays are read whole; a file past this is not one the game wrote for a sane run.</summary>
    public const long MaxBytes = 512L * 1024 * 1024;

    private ReplayFile(ReplayHeader header, List<ReplayFrame> frames, Dictionary<int, ulong> hashes, bool cut)
    {
        Header = header;
        Frames = frames;
        Hashes = hashes;
        WasCut = cut;
    }

    public ReplayHeader Header { get; }
    public IReadOnlyList<ReplayFrame> Frames { get; }
    public IReadOnlyDictionary<int, ulong> Hashes { get; }

    /// <summary>The file ended inside a line (the recording was cut off): that line was dropped.</summary>
    public bool WasCut { get; }

    /// <exception cref="ReplayFormatException">Not a replay, a format this build does not read, or a malformed line.</exception>
    public static ReplayFile Read(string path)
    {
        if (!File.Exists(path) && !Directory.Exists(path)) throw new ReplayFormatException($"{path}: no such replay file");
        string text;
        try
        {
            // Only a regular file, and only up to the bound: a pipe or a device named as a replay never hangs the start.
            text = Content.ContentFile.ReadText(path, path, MaxBytes);
        }
        catch (Content.ContentException e)
        {
            throw new ReplayFormatException(e.Message);
        }
        return Parse(text, path);
    }

    public static ReplayFile Parse(string text, string name)
    {
        bool cut = text.Length > 0 && text[^1] != '\n';
        var lines = text.Split('\n');
        // The piece after the last newline is empty, or the line a crash cut off.
        int complete = lines.Length - 1;
        if (complete < 2) throw new ReplayFormatException($"{name}: too short to be a replay (no header)");
        string[] magic = lines[0].Split(' ');
        if (magic.Length != 2 || magic[0] != ReplayRecorder.Magic || !int.TryParse(magic[1], NumberStyles.None, CultureInfo.InvariantCulture, out int format))
            throw new ReplayFormatException($"{name}: not a replay file (its first line is not \"{ReplayRecorder.Magic} N\")");
        if (format != ReplayHeader.CurrentFormat)
            throw new ReplayMismatchException($"{name}: replay format {format}, this game reads format {ReplayHeader.CurrentFormat}");
        ReplayHeader header;
        try
        {
            header = ReplayHeader.FromJson(lines[1]);
        }
        catch (System.Text.Json.JsonException e)
        {
            throw new ReplayFormatException($"{name}:2: the header is not valid: {e.Message}");
        }
        var frames = new List<ReplayFrame>();
        var hashes = new Dictionary<int, ulong>();
        for (int i = 2; i < complete; i++)
        {
            string line = lines[i];
            if (line.StartsWith("F ", StringComparison.Ordinal)) frames.Add(ParseFrame(line, name, i + 1));
            else if (line.StartsWith("Q ", StringComparison.Ordinal)) ParseQuietRun(line, name, i + 1, frames);
            else if (line.StartsWith("H ", StringComparison.Ordinal)) ParseHash(line, name, i + 1, hashes);
            else if (line.Length > 0) throw new ReplayFormatException($"{name}:{i + 1}: \"{Shorten(line)}\" is not a frame or a fingerprint");
        }
        return new ReplayFile(header, frames, hashes, cut);
    }

    private static ReplayFrame ParseFrame(string line, string name, int number)
    {
        int end = line.IndexOf(' ', 2);
        string seconds = end < 0 ? line[2..] : line[2..end];
        if (!float.TryParse(seconds, NumberStyles.Float, CultureInfo.InvariantCulture, out float dt) || !(dt >= 0f))
            throw new ReplayFormatException($"{name}:{number}: \"{seconds}\" is not a frame's seconds");
        var host = new StringBuilder();
        var input = new StringBuilder();
        if (end >= 0)
        {
            foreach (string token in line[(end + 1)..].Split(' ', StringSplitOptions.RemoveEmptyEntries))
            {
                var into = token[0] == '!' ? host : input;
                if (into.Length > 0) into.Append(' ');
                into.Append(token);
            }
        }
        return new ReplayFrame(dt, host.ToString(), input.ToString());
    }

    private static void ParseQuietRun(string line, string name, int number, List<ReplayFrame> frames)
    {
        string[] parts = line.Split(' ');
        if (parts.Length != 3
            || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int count) || count < 1 || count > 1_000_000
            || !float.TryParse(parts[2], NumberStyles.Float, CultureInfo.InvariantCulture, out float dt) || !(dt >= 0f))
            throw new ReplayFormatException($"{name}:{number}: \"{Shorten(line)}\" is not a run of quiet frames");
        for (int k = 0; k < count; k++) frames.Add(new ReplayFrame(dt, "", ""));
    }

    private static void ParseHash(string line, string name, int number, Dictionary<int, ulong> hashes)
    {
        string[] parts = line.Split(' ');
        if (parts.Length != 3
            || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int frame)
            || !ulong.TryParse(parts[2], NumberStyles.HexNumber, CultureInfo.InvariantCulture, out ulong hash))
            throw new ReplayFormatException($"{name}:{number}: \"{Shorten(line)}\" is not a fingerprint line");
        hashes[frame] = hash;
    }

    private static string Shorten(string line) => line.Length <= 40 ? line : line[..40] + "…";
}

/// <summary>A file that is not a replay this build can read.</summary>
public class ReplayFormatException(string message) : Exception(message);

/// <summary>A well-formed replay made by another format or other rules: it cannot play the same here.</summary>
public sealed class ReplayMismatchException(string message) : ReplayFormatException(message);
