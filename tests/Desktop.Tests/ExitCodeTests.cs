/*
 * Starts the program with bad arguments or damaged content and checks the exit code and error text
 * it ends with. The rows of Starts feed one theory, which adds a data folder, spoils a content
 * file if the row names one, and hands the arguments to DesktopProcess.Run. A separate test covers
 * a screenshot path that cannot be written. What the tests put on disk goes under one temporary
 * folder, which xUnit's new instance per case makes unique and Dispose removes.
 */
using Gunwright.Engine.Runtime;
using Gunwright.Game.Core;

namespace Gunwright.Desktop.Tests;

/// <summary>
/// Each kind of bad start and what the program makes of it: the exit code of the README's
/// table and a message that says what is wrong. No run waits, aborts or claims success.
/// </summary>
public sealed class ExitCodeTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "gunwright-desktop-tests", Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // Directory.Delete throws on a missing folder, and a start refused for its arguments may
        // never have made one.
        if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
    }

    /// <summary>A copy of the game's content with one file spoiled.</summary>
    private string SpoiltContent(string file, Action<string> spoil)
    {
        string copy = Path.Combine(folder, "content");
        string source = GameWorld.FindContentFolder();
        foreach (string path in Directory.EnumerateFiles(source, "*", SearchOption.AllDirectories))
        {
            string target = Path.Combine(copy, Path.GetRelativePath(source, path));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            // Copying without overwrite throws if the target exists, so a test can call this
            // method only once per instance.
            File.Copy(path, target);
        }
        string spoilt = Path.Combine(copy, file);
        // The copy goes first because neither mkfifo nor a symbolic link can be made where a file
        // already stands.
        File.Delete(spoilt);
        spoil(spoilt);
        return copy;
    }

    private static void Fifo(string path)
    {
        using var mkfifo = System.Diagnostics.Process.Start("mkfifo", [path]);
        mkfifo.WaitForExit();
    }

    /// <summary>
    /// Each row holds the content file to spoil (empty for none), the arguments, the exit code and
    /// a part of the expected error text.
    /// </summary>
    public static TheoryData<string, string[], int, string> Starts => new()
    {
        { "", ["--data-dir", ""], ExitCodes.Usage, "--data-dir needs a folder, not an empty text" },
        { "", ["--data-dir", "  ", "--headless", "--frames", "1"], ExitCodes.Usage, "--data-dir needs a folder" },
        { "", ["--headless", "--frames", "1", "--scene", "../../x"], ExitCodes.Usage, "--scene names a scene of the content folder's scenes" },
        { "", ["--headless", "--frames", "1", "--scene", "/tmp/main"], ExitCodes.Usage, "not \"/tmp/main\"" },
        { "", ["--screenshot", "shot.png"], ExitCodes.Usage, "--screenshot needs --frames N" },
        { "sprites/coin.png", ["--headless", "--frames", "1"], ExitCodes.Content, "content/sprites/coin.png: the IHDR chunk at byte 8 is damaged (its checksum is wrong)" },
        { "sounds/tap.wav", ["--headless", "--frames", "1"], ExitCodes.Content, "content/sounds/tap.wav: the \"junk\" chunk at byte 12 says 4294967280 bytes, past the end of the file" },
        { "levels/level_01.json", ["--headless", "--frames", "1"], ExitCodes.Content, "content/levels/level_01.json: cannot be read: it is empty, or is not a regular file" },
        { "levels/level_02.json", ["--headless", "--frames", "1"], ExitCodes.Content, "content/levels/level_02.json: cannot be read: it is empty, or is not a regular file" },
    };

    [Theory]
    [MemberData(nameof(Starts))]
    public void A_bad_start_exits_with_its_code_and_says_why(string spoilt, string[] args, int code, string message)
    {
        var all = args.Append("--data-dir").Append(Path.Combine(folder, "data")).ToList();
        // A row that brings its own --data-dir is passed exactly as written, so the value under
        // test is not followed by a second one.
        if (args.Contains("--data-dir")) all = [.. args];
        if (spoilt != "")
        {
            string content = SpoiltContent(spoilt, path =>
            {
                switch (Path.GetExtension(path))
                {
                    case ".png":
                        // Read from the source content, since the copy at path is already deleted.
                        var png = File.ReadAllBytes(Path.Combine(GameWorld.FindContentFolder(), spoilt));
                        // Made 16384×16384 by hand, which the header's checksum shows.
                        png[16] = 0; png[17] = 0; png[18] = 0x40; png[19] = 0;
                        // Width and height are big-endian, so 0x40 in the third byte gives 0x4000
                        // = 16384; the stored checksum stays as it was and no longer matches.
                        png[20] = 0; png[21] = 0; png[22] = 0x40; png[23] = 0;
                        File.WriteAllBytes(path, png);
                        break;
                    case ".wav":
                        // 28 bytes: a chunk whose size, read as a signed number, is -16.
                        File.WriteAllBytes(path, [.. "RIFF"u8, 20, 0, 0, 0, .. "WAVE"u8, .. "junk"u8, 0xF0, 0xFF, 0xFF, 0xFF, 0, 0, 0, 0, 0, 0, 0, 0]);
                        break;
                    default:
                        // A pipe without a writer blocks a plain open, and /dev/zero never ends,
                        // so either could hang a careless reader; the time limit below bounds the
                        // run.
                        if (spoilt.EndsWith("01.json", StringComparison.Ordinal)) Fifo(path);
                        else File.CreateSymbolicLink(path, "/dev/zero");
                        break;
                }
            });
            all.AddRange(["--content", content]);
        }
        var run = DesktopProcess.Run(all, timeoutSeconds: 60);
        // Assert.True lets the failure message carry the program's own error output, which
        // Assert.Equal would leave out.
        Assert.True(run.ExitCode == code, $"exit {run.ExitCode}, not {code}: {run.Errors}");
        Assert.Contains(message, run.Errors);
    }

    [DisplayFact]
    public void A_screenshot_that_cannot_be_written_fails_the_run()
    {
        // A folder cannot be made inside /proc.
        var run = DesktopProcess.Run(["--scene", "sandbox", "--frames", "3", "--screenshot", "/proc/gunwright/shot.png",
            "--width", "320", "--height", "240", "--data-dir", folder]);
        Assert.True(run.ExitCode == ExitCodes.Fault, $"exit {run.ExitCode}: {run.Errors}");
        Assert.Contains("the screenshot could not be written to /proc/gunwright/shot.png", run.Errors);
    }
}
