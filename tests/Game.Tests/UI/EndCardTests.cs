/*
 * Checks the end-of-level card in two settings. EndCardTests drives a small flow fixture: Play
 * starts the level and steps frames, GameOver ends it, and at least one more frame runs before the
 * card is read. Its Figures and the texts under EndCard/Body are asserted separately, so a right
 * number with a wrong label still fails. Best times are read back from PlayerSettings.Current by
 * level. EndCardAutopilotTests builds the whole game instead, lets the autopilot play, and
 * compares the last card shown with the observer's first record.
 */
using Gunwright.Engine.Tests.Storage;
using Gunwright.Engine.UI;
using Gunwright.Game.Autoplay;
using Gunwright.Game.Core;
using Gunwright.Game.Progress;
using Gunwright.Game.Tests.Core;
using Gunwright.Game.UI;

namespace Gunwright.Game.Tests.UI;

/// <summary>
/// The end-of-level card: its figures against what happened in the level, the best time it
/// keeps, where it sits beside the controls, and its figures against the autopilot's own
/// record of a level of the shipped game.
/// </summary>
public sealed class EndCardTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so no best time or card state
    /// set through this fixture's objects is carried from one theory row to the next by the field.
    /// </summary>
    private readonly FlowFixture flow = new();

    public EndCardTests() => flow.Spawn();

    public void Dispose() => flow.Dispose();

    private EndCard Card => flow.Ui.SceneObject.Find("EndCard")!.GetComponent<EndCard>()!;

    private string Shown(string path) => flow.Ui.SceneObject.Find("EndCard/Body/" + path)!.GetComponent<Text>()!.Value;

    /// <summary>Starts the level and plays it for <paramref name="frames"/> frames.</summary>
    private void Play(int frames)
    {
        flow.Input.StartLevel();
        flow.Sim.RunFrames(frames);
    }

    [Fact]
    public void A_loss_shows_the_time_from_the_start_and_the_damage_taken_and_keeps_no_best()
    {
        // These 30 frames pass before StartLevel. Were they counted, the time below would read 2.0
        // rather than 1.5.
        flow.Sim.RunFrames(30);
        Assert.False(Card.IsShown);
        Play(30);
        var player = flow.Registry.Player!;
        // The damage comes in two hits with frames between them, so the card has to add them up: 7
        // + 5 = 12.
        player.TakeDamage(7);
        flow.Sim.RunFrames(30);
        player.TakeDamage(5);
        flow.Sim.RunFrames(30);
        flow.Core.GameOver(playerLoser: true);
        // Play time is the three runs of 30 frames since the start, 90 / 60 = 1.5 seconds. These
        // 20 frames come after the end and would add a third of a second if the clock still ran.
        flow.Sim.RunFrames(20);

        Assert.True(Card.IsShown);
        // The waiting before the start and the frames after the end are not play time.
        Assert.Equal(1.5f, Card.Figures.Seconds, 1);
        Assert.Equal(("Lasted", "0:01.5", "12", "", "0"), (Shown("Title"), Shown("Time"), Shown("Damage/Value"), Shown("Best"), Shown("Kills/Value")));
        Assert.Null(PlayerSettings.Current.BestTime(0, 1));

        // A restart must hide the card and also clear its figures, or the next level would begin
        // with this one's time and damage.
        flow.Input.RestartLevel();
        flow.Sim.RunFrames(2);
        Assert.False(Card.IsShown);
        Assert.Equal(new EndCardFigures(0f, 0, 0, 0, 0), Card.Figures);
    }

    /// <summary>
    /// The level is won after 60 frames, about one second. With no earlier best, or one of 100
    /// seconds, the new time is kept; an earlier 0.5 seconds is faster and has to survive.
    /// </summary>
    [Theory]
    [InlineData(null, true)]
    [InlineData(100f, true)]
    [InlineData(0.5f, false)]
    public void A_win_offers_its_time_as_the_level_best_and_says_which_it_is(float? before, bool beaten)
    {
        if (before is float best) PlayerSettings.Current.OfferTime(0, 1, best);
        Play(60);
        flow.Core.GameOver(playerLoser: false);
        flow.Sim.RunFrames(1);

        Assert.True(Card.IsShown);
        Assert.Equal("Cleared in", Shown("Title"));
        Assert.Equal(beaten, Card.NewBest);
        float kept = PlayerSettings.Current.BestTime(0, 1)!.Value;
        // The kept time is the smaller of the two, and the label follows the same choice: a beaten
        // best is announced, an unbeaten one is printed beside its name.
        Assert.Equal(beaten ? Card.Figures.Seconds : before!.Value, kept, 2);
        Assert.Equal(beaten ? "New best!" : "Best " + EndCardFigures.FormatTime(before!.Value), Shown("Best"));
        // Only the level won keeps a time.
        Assert.Null(PlayerSettings.Current.BestTime(1, 2));
    }

    /// <summary>
    /// Rounding to tenths has to happen before the minutes are split off: 59.96 becomes 60.0 and so
    /// 1:00.0, not 0:60.0. Likewise 723.06 is 12 minutes and 3.06 seconds, shown as 12:03.1. A
    /// negative time reads as zero.
    /// </summary>
    [Theory]
    [InlineData(0f, "0:00.0")]
    [InlineData(41.54f, "0:41.5")]
    [InlineData(59.96f, "1:00.0")]
    [InlineData(723.06f, "12:03.1")]
    [InlineData(-3f, "0:00.0")]
    public void Times_read_as_minutes_seconds_and_tenths(float seconds, string shown) =>
        Assert.Equal(shown, EndCardFigures.FormatTime(seconds));

    [Theory]
    [InlineData(1080, 1920, 1)]
    [InlineData(1080, 1920, 2)]
    [InlineData(1280, 720, 1)]
    [InlineData(1280, 720, 2)]
    [InlineData(1280, 1024, 2)]
    [InlineData(2560, 1080, 2)]
    [InlineData(1170, 2532, 1)]
    public void The_card_leaves_the_control_beside_it_uncovered_and_pressable(int width, int height, int control)
    {
        EventSystem.For(flow.Sim).SetScreenSize(width, height);
        Play(10);
        // Control 1 is tested after a loss and control 2 after a win, so the outcome is derived
        // from the control under test.
        flow.Core.GameOver(playerLoser: control == 1);
        flow.Sim.RunFrames(2);
        Assert.True(Card.IsShown);

        var button = flow.Ui.Buttons[control].GetComponentInChildren<Button>()!;
        var buttonBox = button.GetComponent<RectTransform>()!.Geometry.ScreenBounds;
        var cardBox = flow.Ui.SceneObject.Find("EndCard/Body")!.GetComponent<RectTransform>()!.Geometry.ScreenBounds;
        // Two boxes are apart when a gap separates them on at least one axis. Edges that just
        // touch count as apart.
        bool apart = cardBox.YMax <= buttonBox.YMin || cardBox.YMin >= buttonBox.YMax
            || cardBox.XMax <= buttonBox.XMin || cardBox.XMin >= buttonBox.XMax;
        Assert.True(apart, $"the card {cardBox} covers the button {buttonBox}");
        Assert.True(cardBox.YMin >= 0f && cardBox.XMin >= 0f && cardBox.XMax <= width, $"the card {cardBox} leaves the {width}×{height} screen");
        // Boxes that do not overlap are not enough, since something else could still take the
        // press. The ray through the button's centre must hit the button or one of its children.
        var hit = EventSystem.For(flow.Sim).Raycast(buttonBox.Center);
        Assert.True(hit != null && hit.Transform.IsChildOf(button.Transform) || hit?.SceneObject == button.SceneObject,
            $"a press on the button lands on {hit?.Path ?? "nothing"}");
    }
}

/// <summary>The card's figures for a level of the shipped game that the autopilot plays, against its own record.</summary>
public sealed class EndCardAutopilotTests
{
    [Fact]
    public void The_card_of_a_level_played_by_the_autopilot_shows_what_its_record_counted()
    {
        using var folder = new TempDataFolder();
        var sim = GameWorld.Create(new WorldSettings
        {
            ContentFolder = GameWorld.FindContentFolder(),
            DataFolder = folder.Path,
            Seed = 3,
            LogToConsole = false,
        });
        Autopilot.Install(sim);
        var observer = PlayObserver.For(sim);
        EndCard card;
        // The singleton is looked up in the current simulation, so the lookup needs this scope.
        // The card reference itself is kept and used throughout the loop.
        using (sim.MakeCurrent()) card = Singleton<GameUI>.Instance.SceneObject.Find("EndCard")!.GetComponent<EndCard>()!;

        EndCardFigures? last = null;
        string[] texts = [];
        float damage = 0f;
        int playFrames = 0;
        // The limit is 36,000 steps of 1/60 second, ten minutes of game time. The loop ends sooner
        // once the observer lists a second level.
        for (int frame = 0; frame < 60 * 60 * 10 && observer.Levels.Count < 2; frame++)
        {
            sim.Step(1f / 60f);
            using var scope = sim.MakeCurrent();
            var ui = GameUI.Instance;
            // This counts play time independently of the card: a frame counts only while the start
            // control is hidden and the game is not over.
            if (!ui.Buttons[0].ActiveSelf && !GameCore.Instance.isGameOver) playFrames++;
            // Skipping frames without the card leaves the last values captured while it was shown,
            // so its later reset cannot wipe them.
            if (!card.IsShown) continue;
            var player = GameManager.Instance.Player!;
            damage = player.HealthBar.GetMaxHealth() - player.HealthBar.GetCountHealth();
            last = card.Figures;
            texts = new[] { "Time", "Kills/Value", "Coins/Value", "Parts/Value", "Damage/Value", "Best" }
                .Select(p => card.SceneObject.Find("Body/" + p)!.GetComponent<Text>()!.Value).ToArray();
        }

        Assert.True(last != null, "no level ended within ten minutes of play");
        var record = observer.Levels[0];
        var figures = last!.Value;
        Assert.Equal((record.Kills, record.Coins, record.PartsCollected), (figures.Kills, figures.Coins, figures.Parts));
        Assert.True(record.Kills > 0, "the autopilot killed nothing");
        Assert.Equal((int)MathF.Round(damage), figures.DamageTaken);
        Assert.Equal(playFrames / 60f, figures.Seconds, 2);
        Assert.True(figures.Seconds < record.SimSeconds, "the waiting screen counted as play");
        Assert.Equal(
            new[] { EndCardFigures.FormatTime(figures.Seconds), $"{record.Kills}", $"{record.Coins}", $"{record.PartsCollected}",
             $"{figures.DamageTaken}", record.Result == LevelRecord.Won ? "New best!" : "" },
            texts);
        using (sim.MakeCurrent())
        {
            // The data folder is new, so no earlier best exists and a win must store its own time,
            // while a loss must store none.
            if (record.Result == LevelRecord.Won) Assert.Equal(figures.Seconds, PlayerSettings.Current.BestTime(0, 1)!.Value, 2);
            else Assert.Null(PlayerSettings.Current.BestTime(0, 1));
        }
    }
}
