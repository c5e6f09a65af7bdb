using System.Text.Json;
using System.Text.Json.Serialization;

namespace Gunwright.Engine.Replay;

/// <summary>
/// What a replay must know before its first frame: which game and rules made it, the seed,
/// the options that shape the world, and the data files the run started from.
/// </summary>
public sealed class ReplayHeader
{
    /// <summary>The layout of a replay file this build reads and writes.</summary>
    public const int CurrentFormat = 1;

    public int Format { get; set; } = CurrentFormat;

    /// <summary>The game's version, as its build names it.</summary>
    public string Version { get; set; } = "";

    /// <summary>A fingerprint of the rules: the code's rules version and the content that plays.</summary>
    public string Rules { get; set; } = "";

    public int Seed { get; set; }

    /// <summary>The command-line options that shape the world (scene, cheats, starting level), by name.</summary>
    public Dictionary<string, string> Options { get; set; } = new();

    public int CanvasWidth { get; set; }
    public int CanvasHeight { get; set; }

    /// <summary>The data folder's files as the run began, by path inside the folder.</summary>
    public Dictionary<string, string> Files { get; set; } = new();

    /// <summary>When the run was recorded (UTC, round-trip format); for people, not for play.</summary>
    public string Recorded { get; set; } = "";

    private static readonly JsonSerializerOptions Json = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        DefaultIgnoreCondition = JsonIgnoreCondition.Never,
    };

    public string ToJson() => JsonSerializer.Serialize(this, Json);

    public static ReplayHeader FromJson(string json) =>
        JsonSerializer.Deserialize<ReplayHeader>(json, Json) ?? throw new JsonException("the header is null");
}
