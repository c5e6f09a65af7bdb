using Gunwright.Engine.Replay;
using Gunwright.Engine.Runtime;
using Gunwright.Engine.Tests.Storage;
using Gunwright.Game.Core;
using Gunwright.Game.Replay;

namespace Gunwright.Game.Tests.Replay;

/// <summary>
/// The runs kept under tests/Replays, played back with the rules as they are now: a change
/// that alters play shows as the second a replay diverges. Rules changed on purpose are
/// re-recorded with tools/rerecord_replays.sh.
/// </summary>
public sealed class CommittedReplayTests
{
    private static readonly string Content = GameWorld.FindContentFolder();
    private static readonly string Folder = Path.Combine(Path.GetDirectoryName(Content)!, "tests", "Replays");

    public static TheoryData<string> Replays()
    {
        var names = new TheoryData<string>();
        foreach (string path in Directory.EnumerateFiles(Folder, "*.replay").Order(StringComparer.Ordinal)) names.Add(Path.GetFileName(path));
        return names;
    }

    [Theory]
    [MemberData(nameof(Replays))]
    public void A_committed_replay_plays_back_exactly(string name)
    {
        ReplayFile file;
        try
        {
            file = ReplaySession.Open(Path.Combine(Folder, name), Content);
        }
        catch (ReplayMismatchException e)
        {
            throw new Xunit.Sdk.XunitException(e.Message + " If the rules changed on purpose, run tools/rerecord_replays.sh.");
        }
        using var scratch = new TempDataFolder();
        Simulation sim = ReplaySession.BuildWorld(file, Content, scratch.Path);
        var outcome = ReplaySession.PlayHeadless(sim, file);

        Assert.True(outcome.Matched, $"{name}: {outcome.Divergence}");
        Assert.Equal(file.Frames.Count, outcome.FramesPlayed);
        Assert.NotEmpty(outcome.Report.Levels);
    }
}
