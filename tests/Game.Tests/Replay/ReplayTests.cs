/*
 * Records runs played by the autopilot, plays their text back in a new world and compares the
 * reports, the saved progress and the fingerprints taken on the way. Record and Replay are the two
 * halves: one returns the recording with its results, the other rebuilds a world from text alone
 * and returns the outcome. ThreeLevels makes one long recording that several tests share, whole,
 * cut short or with one input altered. The later tests give ReplayFile, ReplaySession and
 * ReplayData input that has to be refused with a fitting exception.
 */
using System.Globalization;
using Gunwright.Engine.Replay;
using Gunwright.Engine.Runtime;
using Gunwright.Engine.Tests.Storage;
using Gunwright.Game.Autoplay;
using Gunwright.Game.Core;
using Gunwright.Game.Replay;

namespace Gunwright.Game.Tests.Replay;

/// <summary>
/// Runs of the shipped game recorded as the autopilot plays them and played back in worlds
/// of their own, from the recording alone.
/// </summary>
public sealed class ReplayTests
{
    /// <summary>
    /// Held while this class builds a world, and released before that world is played.
    /// </summary>
    private static readonly object Building = new();
    private static readonly string Content = GameWorld.FindContentFolder();

    /// <summary>
    /// Text is the whole replay, Report what the autopilot achieved, and Record the raw text of
    /// USER_DATA.json after the run. As plain values they outlive the temporary folder they came
    /// from.
    /// </summary>
    private sealed record Recording(string Text, AutoplayReport Report, string Record);

    /// <summary>
    /// Attaches the recorder before the first frame is played, and disposes it before the text is
    /// read, so the recording is complete at both ends.
    /// </summary>
    private static Recording Record(int seed, int levels)
    {
        using var folder = new TempDataFolder();
        Simulation sim;
        lock (Building)
            sim = GameWorld.Create(new WorldSettings { ContentFolder = Content, DataFolder = folder.Path, Seed = seed, LogToConsole = false });
        var header = ReplaySession.NewHeader(Content, folder.Path, seed, new Dictionary<string, string>());
        var text = new StringWriter();
        AutoplayReport report;
        using (new ReplayRecorder(sim, text, header)) report = AutoplayRun.Play(sim, new AutoplaySettings { Levels = levels });
        return new Recording(text.ToString(), report, File.ReadAllText(Path.Combine(folder.Path, "data", "USER_DATA.json")));
    }

    /// <summary>
    /// Only the text goes in, so the seed and the starting state have to come from the parsed file;
    /// a new scratch folder keeps the recorded run's saves out of reach.
    /// </summary>
    private static (ReplayOutcome Outcome, string Record) Replay(string text)
    {
        var file = ReplayFile.Parse(text, "test.replay");
        using var scratch = new TempDataFolder();
        Simulation sim;
        lock (Building) sim = ReplaySession.BuildWorld(file, Content, scratch.Path);
        var outcome = ReplaySession.PlayHeadless(sim, file);
        return (outcome, File.ReadAllText(Path.Combine(scratch.Path, "data", "USER_DATA.json")));
    }

    /// <summary>
    /// Folds a report into one line so that a failed comparison shows the differing figure in
    /// place: level 2 on template 1 begins "2 t1", and 900 frames read "900f". Figures not listed
    /// here are not compared.
    /// </summary>
    private static string Levels(AutoplayReport r) => string.Join("; ", r.Levels.Select(l =>
        $"{l.Level} t{l.Template} {l.Result} {l.Frames}f {l.Kills}k {l.Coins}c {l.PartsCollected}p {l.GunsAssembled}g {l.UpgradesBought}u {l.ObjectsAtSpawn}o"))
        + $" | record {r.RecordLevel}/{r.RecordAttempt}/{r.RecordMoney}";

    /// <summary>
    /// Runs on first use and is then shared, because playing three levels is the costly part. Lazy
    /// also keeps an exception from the factory, so a failed recording fails each test that asks
    /// for it.
    /// </summary>
    private static readonly Lazy<Recording> ThreeLevels = new(() => Record(seed: 4, levels: 3));

    [Fact]
    public void A_recorded_autopilot_run_of_three_levels_replays_to_the_same_report_and_the_same_record()
    {
        var run = ThreeLevels.Value;
        Assert.Equal(3, run.Report.Levels.Count);

        var (outcome, record) = Replay(run.Text);

        Assert.True(outcome.Matched, outcome.Divergence.ToString());
        Assert.Equal(outcome.FramesRecorded, outcome.FramesPlayed);
        // Expects about one fingerprint per simulated second: 93.7 s is cut to 93, less 1 makes at
        // least 92. Without this a replay that checked hardly anything could still count as
        // matched.
        Assert.True(outcome.FingerprintsChecked >= (int)run.Report.SimSeconds - 1, $"{outcome.FingerprintsChecked} fingerprints in {run.Report.SimSeconds} s");
        Assert.Equal(Levels(run.Report), Levels(outcome.Report));
        Assert.Equal(run.Record, record);
    }

    [Fact]
    public void A_replay_cut_off_inside_a_line_plays_every_whole_frame_before_the_cut()
    {
        string text = ThreeLevels.Value.Text;
        // Finds the first frame line past the middle of the text and keeps four characters from
        // its line break on: the break, "F", the space and one character of the frame's first
        // value. The text thus ends inside a line that cannot count as a frame.
        int cut = text.IndexOf("\nF ", text.Length / 2, StringComparison.Ordinal) + 4;
        var file = ReplayFile.Parse(text[..cut], "cut.replay");
        Assert.True(file.WasCut);

        var (outcome, _) = Replay(text[..cut]);

        Assert.True(outcome.Matched, outcome.Divergence.ToString());
        Assert.Equal(file.Frames.Count, outcome.FramesPlayed);
        // The cut is at half the characters, not half the frames. Lines differ in length and one Q
        // line stands for several frames, so a third is asked for instead of a half.
        Assert.True(outcome.FramesPlayed > ThreeLevels.Value.Report.Frames / 3);
    }

    /// <summary>
    /// Walks the recorded lines to find one steering frame in the second half, replaces its pointer
    /// position, and works out from the untouched recording which fingerprint must be the first to
    /// differ.
    /// </summary>
    [Fact]
    public void A_replay_with_one_input_changed_diverges_at_the_first_fingerprint_that_can_see_it()
    {
        string[] lines = ThreeLevels.Value.Text.Split('\n');
        int total = ReplayFile.Parse(ThreeLevels.Value.Text, "run").Frames.Count;
        // A frame halfway through in which the finger on the stick moves: the character steers by it.
        bool held = false;
        // frame is the zero-based index of the frame the next F line describes; changed and lineAt
        // keep the index and the text line of the chosen one, with -1 for none found.
        int changed = -1, frame = 0, lineAt = -1;
        for (int at = 0; at < lines.Length && changed < 0; at++)
        {
            string[] tokens = lines[at].Split(' ');
            // A Q line covers as many frames as its number says: at index 100, "Q 30" makes the
            // next F line index 130. Leaving these out would set changed too low and with it the
            // expected divergence.
            if (tokens[0] == "Q") frame += int.Parse(tokens[1], CultureInfo.InvariantCulture);
            if (tokens[0] != "F") continue;
            // The press is looked at before the release, so a frame holding both ends up as not
            // held.
            if (tokens.Any(t => t.StartsWith("b0+", StringComparison.Ordinal) || t.StartsWith("b0^", StringComparison.Ordinal))) held = true;
            if (tokens.Any(t => t.StartsWith("b0-", StringComparison.Ordinal))) held = false;
            if (held && frame > total / 2 && tokens.Any(t => t.StartsWith('p')))
            {
                changed = frame;
                lineAt = at;
            }
            frame++;
        }
        Assert.True(changed >= 0, "no frame of the run steers with a moving finger");
        // Only the position token is replaced; the frame's time and its other tokens stay, so a
        // divergence can come from the moved finger alone.
        lines[lineAt] = string.Join(' ', lines[lineAt].Split(' ').Select(t => t.StartsWith('p') ? "p5,5" : t));

        var (outcome, _) = Replay(string.Join('\n', lines));

        // changed counts from zero while the hashes are keyed by frame numbers from one. With
        // changed = 1000, frame 1001 takes the input and frame 1002 is the first to see its
        // effect; given hashes at 960, 1020 and 1080, the expected frame is 1020.
        var file = ReplayFile.Parse(ThreeLevels.Value.Text, "run");
        // The frame numbered changed + 1 takes the changed input; the world it makes is first seen by the frame after.
        int expected = file.Hashes.Keys.Where(k => k >= changed + 2).Min();
        Assert.Equal(expected, outcome.Divergence?.Frame);
        // Playback has to stop at the diverging frame and not run on to the end.
        Assert.Equal(expected, outcome.FramesPlayed);
        Assert.Contains("diverges at", outcome.Divergence.ToString());
    }

    [Fact]
    public void A_copy_saved_mid_run_holds_every_frame_so_far_and_replays_to_its_end()
    {
        using var folder = new TempDataFolder();
        Simulation sim;
        lock (Building)
            sim = GameWorld.Create(new WorldSettings { ContentFolder = Content, DataFolder = folder.Path, Seed = 8, LogToConsole = false });
        // The recording goes into the data folder itself, and TempDataFolder does not promise that
        // it exists yet.
        Directory.CreateDirectory(folder.Path);
        string path = Path.Combine(folder.Path, "run.replay"), copy = Path.Combine(folder.Path, "copy.replay");
        using (var recorder = ReplayRecorder.ToFile(sim, path, ReplaySession.NewHeader(Content, folder.Path, 8, new Dictionary<string, string>())))
        {
            Autopilot.Install(sim);
            for (int frame = 0; frame < 500; frame++) sim.Step(AutoplaySettings.FrameSeconds);
            // Taken while the recorder is still open, so the copy must also hold frames not yet
            // written out. The step after it shows that recording goes on: 501 frames in the run,
            // 500 in the copy.
            recorder.SaveCopy(copy);
            Assert.Equal(500, ReplayFile.Read(copy).Frames.Count);
            sim.Step(AutoplaySettings.FrameSeconds);
        }

        var (outcome, _) = Replay(File.ReadAllText(copy));
        Assert.True(outcome.Matched, outcome.Divergence.ToString());
        Assert.Equal(500, outcome.FramesPlayed);
        Assert.Equal(501, ReplayFile.Read(path).Frames.Count);
    }

    [Theory]
    [InlineData("format")]
    [InlineData("rules")]
    public void A_replay_of_another_format_or_other_rules_is_refused_naming_both(string differs)
    {
        using var empty = new TempDataFolder();
        var header = ReplaySession.NewHeader(Content, empty.Path, 1, new Dictionary<string, string>());
        // The value the message must name as the current one. It has to be read before
        // header.Rules is overwritten on the next line.
        string here = differs == "format" ? ReplayHeader.CurrentFormat.ToString(CultureInfo.InvariantCulture) : header.Rules;
        if (differs == "rules") header.Rules = "0:00000000deadbeef";
        // Only one thing differs in each case: the format case keeps the valid rules, and the
        // rules case keeps the current format. The refusal can therefore be put down to the one
        // under test.
        int format = differs == "format" ? 0 : ReplayHeader.CurrentFormat;
        Directory.CreateDirectory(empty.Path);
        string path = Path.Combine(empty.Path, "old.replay");
        File.WriteAllText(path, $"{ReplayRecorder.Magic} {format}\n{header.ToJson()}\nF 0.016666668\n");
        var e = Assert.Throws<ReplayMismatchException>(() => ReplaySession.Open(path, Content));
        Assert.Contains(here, e.Message);
        Assert.Contains(differs == "format" ? "format 0" : "0:00000000deadbeef", e.Message);
    }

    /// <summary>
    /// Each row spoils a different part: the opening word, the header's JSON, a frame's time, a
    /// fingerprint's value, and a Q line without its count.
    /// </summary>
    [Theory]
    [InlineData("not a replay\n{}\n")]
    [InlineData("gunwright-replay 1\n{ broken\n")]
    [InlineData("gunwright-replay 1\n{}\nF x\n")]
    [InlineData("gunwright-replay 1\n{}\nF 0.1\nH 2 zz\n")]
    [InlineData("gunwright-replay 1\n{}\nQ\n")]
    public void A_file_that_is_not_a_replay_is_refused_with_its_line(string text) =>
        Assert.ThrowsAny<ReplayFormatException>(() => ReplayFile.Parse(text, "bad.replay"));

    /// <summary>
    /// Opening a pipe that has no writer blocks, and /dev/zero has no end, so a reader that simply
    /// started reading would hang or fill memory. The kind of file has to be checked before its
    /// content is read.
    /// </summary>
    [Theory]
    [InlineData("pipe")]
    [InlineData("link to /dev/zero")]
    [InlineData("folder")]
    public void A_replay_that_is_not_a_regular_file_is_refused_at_once(string kind)
    {
        using var scratch = new TempDataFolder();
        Directory.CreateDirectory(scratch.Path);
        string path = Path.Combine(scratch.Path, "run.replay");
        switch (kind)
        {
            case "pipe": SpecialFiles.Fifo(path); break;
            case "link to /dev/zero": File.CreateSymbolicLink(path, "/dev/zero"); break;
            default: Directory.CreateDirectory(path); break;
        }
        var e = Assert.ThrowsAny<ReplayFormatException>(() => ReplayFile.Read(path));
        Assert.Contains("cannot be read", e.Message);
    }

    /// <summary>
    /// File names inside a replay are input like the rest of it. Joined to the scratch path,
    /// "../escape.json" would land beside the folder, so the last check looks in the parent for it.
    /// </summary>
    [Fact]
    public void Data_files_a_replay_names_outside_its_folder_are_refused()
    {
        using var scratch = new TempDataFolder();
        var e = Assert.Throws<InvalidDataException>(() =>
            ReplayData.Restore(new Dictionary<string, string> { ["../escape.json"] = "{}" }, scratch.Path));
        Assert.Contains("../escape.json", e.Message);
        Assert.False(File.Exists(Path.Combine(Path.GetDirectoryName(scratch.Path)!, "escape.json")));
    }
}
