/*
 * Starts the game headless at a chosen level and compares its JSON report and exit code with the
 * record saved in the data folder. Play launches a short run on the test's folder, and Record
 * picks the player's record out of the report. Tests that need earlier progress make it with a
 * first Play or by writing RecordFile themselves, then call Play again. Refusals are checked by
 * the file's content as well as by the message.
 */
using System.Text.Json;

namespace Gunwright.Desktop.Tests;

/// <summary>
/// --level N as a script or a player starts it: the run plays level N of the campaign, and a
/// data folder that already holds other progress is refused before anything in it changes.
/// </summary>
public sealed class StartLevelCliTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "gunwright-desktop-tests", Guid.NewGuid().ToString("N"));

    private string RecordFile => Path.Combine(folder, "data", "USER_DATA.json");

    public void Dispose()
    {
        if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
    }

    private DesktopProcess.Result Play(int level, int frames = 30) =>
        DesktopProcess.Run(["--headless", "--autoplay=idle", "--frames", frames.ToString(), "--level", level.ToString(),
            "--data-dir", folder, "--report", "json"]);

    private static JsonElement Record(DesktopProcess.Result run)
    {
        // The report is taken from the last line of the output, after trailing line ends are
        // trimmed, so other lines may come before it.
        using var report = JsonDocument.Parse(run.Output.TrimEnd().Split('\n')[^1]);
        // Disposing the document would invalidate its elements; the clone outlives it.
        return report.RootElement.GetProperty("record").Clone();
    }

    /// <summary>
    /// The rows fit (level - 1) % 10: level 10 gives 9, level 1 gives 0, and level 13 gives 12 % 10
    /// = 2.
    /// </summary>
    [Theory]
    [InlineData(10, 9)]
    [InlineData(1, 0)]
    [InlineData(13, 2)]
    public void A_fresh_folder_starts_at_the_level_asked_for_with_its_template(int level, int template)
    {
        var run = Play(level);
        Assert.True(run.ExitCode == 0, run.Errors);
        Assert.Equal(level, Record(run).GetProperty("level").GetInt32());
        using var saved = JsonDocument.Parse(File.ReadAllText(RecordFile));
        Assert.Equal(level, saved.RootElement.GetProperty("level").GetInt32());
        Assert.Equal(template, saved.RootElement.GetProperty("levelNumPrefab").GetInt32());
    }

    [Fact]
    public void A_folder_with_progress_is_refused_unless_its_record_is_at_that_level()
    {
        Assert.Equal(0, Play(4).ExitCode);
        // The record of a player who got to level 4 and earned coins there.
        var node = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(RecordFile))!;
        // An amount set by hand, so that finding 321 again at the end shows the run went on from
        // this record and did not start a new one.
        node["money"] = 321;
        File.WriteAllText(RecordFile, node.ToJsonString());
        // Read after the edit, as the refused start must leave these exact bytes.
        byte[] before = File.ReadAllBytes(RecordFile);

        var refused = Play(7);
        Assert.Equal(2, refused.ExitCode);
        Assert.Contains("already holds progress at level 4", refused.Errors);
        Assert.Contains("--level 7", refused.Errors);
        Assert.Equal(before, File.ReadAllBytes(RecordFile));

        var same = Play(4);
        Assert.True(same.ExitCode == 0, same.Errors);
        Assert.Equal(4, Record(same).GetProperty("level").GetInt32());
        Assert.Equal(321, Record(same).GetProperty("money").GetInt32());
    }

    [Fact]
    public void A_record_that_cannot_be_read_is_left_where_it_is_and_the_start_refused()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(RecordFile)!);
        File.WriteAllText(RecordFile, "{ not json");

        var refused = Play(2);
        Assert.Equal(2, refused.ExitCode);
        Assert.Contains("cannot be read", refused.Errors);
        Assert.Equal("{ not json", File.ReadAllText(RecordFile));
        // A single file also rules out a backup or renamed copy beside the unreadable record.
        Assert.Single(Directory.GetFiles(Path.GetDirectoryName(RecordFile)!));
    }
}
