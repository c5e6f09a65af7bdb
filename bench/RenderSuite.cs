using Gunwright.Desktop;
using Gunwright.Engine.Runtime;

namespace Gunwright.Bench;

/// <summary>
/// The game's own frames in its own window as a player meets them: the main scene, the
/// window the game opens (its flags, its multisampling choice) at 1280×720, the autopilot
/// playing. A frame's cost is its work, from the input poll to the return of EndDrawing,
/// the frame limiter's sleep left out, as the game's frame-time overlay measures it.
/// Figures: level 10 as it plays; a fight of 300 grunts chasing the player; and that fight
/// over the least any renderer could spend on it (one lit box per object drawn, one
/// instanced call). Needs a screen: run under xvfb-run with --render.
/// </summary>
public sealed class RenderSuite : Suite
{
    /// <summary>Wall time played before measuring, so the runtime has compiled the hot paths.</summary>
    public const double WarmupSeconds = 3.0;

    public const int MeasuredFrames = 600;

    public override string Name => "render";

    public override string[] Figures =>
        ["render_game_frame_ms_median", "render_game_frame_ms_p99", "render_fight_300_ms_median", "render_vs_floor_ratio"];

    public override bool NeedsWindow => true;

    public override void Run(Report report)
    {
        string root = Path.Combine(Path.GetTempPath(), "gunwright-bench-render-" + Guid.NewGuid().ToString("N"));
        try
        {
            var game = GameFrames(Path.Combine(root, "game"));
            report.AddDistribution("render_game_frame_ms", game);
            var (fight, bare) = FightFrames(Path.Combine(root, "fight"));
            double fightMedian = Median(fight);
            report.Add("render_fight_300_ms_median", fightMedian);
            report.Add("render_vs_floor_ratio", fightMedian / Median(bare));
            Console.Error.WriteLine($"[render] game p99 {Report.Percentile([.. game.Order()], 0.99):F2} ms; fight {fightMedian:F2} ms over bare {Median(bare):F2} ms");
        }
        finally
        {
            if (Directory.Exists(root)) Directory.Delete(root, recursive: true);
        }
    }

    private static double Median(List<double> samples) => Report.Percentile([.. samples.Order()], 0.5);

    /// <summary>The options a player would give to play level 10 in a 1280×720 window, with a frame cap far beyond the run so its steps are the fixed sixtieth.</summary>
    internal static HostOptions Options(string dataFolder) =>
        HostOptions.Parse(["--data-dir", dataFolder, "--width", "1280", "--height", "720", "--level", "10", "--seed", "1",
            "--autoplay", "--frames", "1000000"]);

    private static List<double> GameFrames(string dataFolder)
    {
        var options = Options(dataFolder);
        var world = Launcher.BuildWorld(options) ?? throw new InvalidOperationException("the game's content did not load");
        using var window = new DesktopWindow(options);
        window.Attach(world);
        Game.Autoplay.Autopilot.Install(world, Game.Autoplay.AutopilotMode.Play);
        return RenderFight.Play(window, world, MeasuredFrames, untilMeasuring: null);
    }

    /// <summary>
    /// The fight's frames and the bare floor's, taken in turns a block at a time: each block
    /// of the floor draws what the fight's frame after the block before showed, and the two
    /// see the same machine. The crowd's spread across the view changes the number of
    /// objects drawn by half in the course of the fight, and the load on a shared machine
    /// swings as much from one ten seconds to the next; one after the other would put both
    /// into their ratio.
    /// </summary>
    private static (List<double> Fight, List<double> Bare) FightFrames(string dataFolder)
    {
        var options = Options(dataFolder);
        var world = Launcher.BuildWorld(options) ?? throw new InvalidOperationException("the game's content did not load");
        using var window = new DesktopWindow(options);
        window.Attach(world);
        var crowd = RenderFight.Prepare(world);
        RenderFight.Reach(window, world, crowd.Ready);
        using var bare = new BareFloor();
        bare.Take(window, world);
        bare.WarmUp();
        var fight = new RenderFight.Measured();
        var floor = new List<double>(MeasuredFrames);
        int boxes = 0, turns = 0;
        while (floor.Count < MeasuredFrames)
        {
            fight.Play(window, world, TurnFrames);
            bare.Take(window, world);
            boxes += bare.Boxes;
            turns++;
            for (int i = 0; i < TurnFrames; i++) floor.Add(bare.Frame());
        }
        fight.Report(window, world);
        Console.Error.WriteLine($"[render] the bare floor drew {boxes / turns} boxes on average");
        return (fight.Samples, floor);
    }

    // About a second of each at a time.
    private const int TurnFrames = 100;
}
