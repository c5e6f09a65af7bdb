/*
 * Follows a level from spawn through start and one end to restart or the next level, checking the
 * progress record, the controls, the publisher events and the player at each stage. The order
 * matters: Record has to come before Spawn, since the first frame reads the record, and StartLevel
 * comes before GameOver. In the fixture's controls, 0 starts a level, 1 follows a loss and 2
 * follows a win. Commands take effect in the frame they are called, while the old level's
 * destruction waits for the frame's end.
 */
using System.Numerics;
using Gunwright.Engine.Navigation;
using Gunwright.Engine.Services;
using Gunwright.Game.Actors;

namespace Gunwright.Game.Tests.Core;

/// <summary>A level's road through the core: spawn, start, one end, then restart or next.</summary>
public sealed class LevelLifecycleTests : IDisposable
{
    private readonly FlowFixture flow = new();

    public void Dispose() => flow.Dispose();

    /// <summary>
    /// Read from the registry on each use, because a restart registers a new player and a stored
    /// one would belong to the old level.
    /// </summary>
    private Player Player => flow.Registry.Player ?? throw new Xunit.Sdk.XunitException("no player registered");

    /// <summary>
    /// The player counts as active when its navigation agent is enabled, which StartLevel brings
    /// about.
    /// </summary>
    private static bool Active(Player player) => player.GetComponent<NavigationAgent>()!.Enabled;

    [Fact]
    public void The_first_frame_spawns_the_saved_template_waiting_behind_the_fog()
    {
        flow.Record(level: 7, levelNumTemplate: 1);
        // The fog is switched off beforehand so that finding it on proves the spawn raised it.
        flow.Ui.ActiveFog(false);
        flow.Spawn();

        Assert.Equal("Level1", flow.Level.Name);
        // The fixture places template i at x = i * 100, so template 1 stands at 100.
        Assert.Equal(100f, flow.Level.Transform.Position.X);
        Assert.Null(flow.Level.Transform.Parent);
        Assert.Equal("Level 7", flow.LevelText);
        Assert.True(flow.Ui.Fog!.ActiveSelf);
        Assert.False(flow.Ui.GunPartsUIPanel!.SceneObject.ActiveSelf);
        Assert.False(flow.Core.isGameOver);
        Assert.Same(flow.Level, Player.SceneObject.Transform.Parent!.SceneObject);
        Assert.False(Active(Player));
        Assert.True(flow.Control(0));
        Assert.Empty(flow.PublisherEvents());
    }

    [Fact]
    public void Start_reports_the_level_before_the_player_comes_alive_in_the_same_frame()
    {
        var probe = new PublisherProbe(() => Active(Player));
        // The probe takes the recorder's place for publisher events; haptics still reach the
        // recorder, which the last assertion reads.
        flow.Sim.Services.Set<IPublisherEvents>(probe);
        flow.Record(level: 5, levelNumTemplate: 0);
        flow.Spawn();

        flow.Input.StartLevel();

        // False is the player's state at the moment of the report, so the event went out before
        // the player was enabled.
        Assert.Equal([(5, false)], probe.Started);
        Assert.True(Active(Player));
        Assert.False(flow.Control(0));
        Assert.Contains(flow.Services.Of(ServiceEvent.HapticsService), e => e.Haptic == HapticKind.MediumImpact);
    }

    public static TheoryData<bool, int, int, int, string> Ends => new()
    {
        // playerLoser, control shown, level after, template after, publisher event
        { true, 1, 2, 1, "level_failed" },
        { false, 2, 3, 2, "level_completed" },
    };

    [Theory]
    [MemberData(nameof(Ends))]
    public void An_end_records_the_attempt_and_shows_its_control(bool playerLoser, int control, int level, int template, string reported)
    {
        flow.Record(level: 2, levelNumTemplate: 1, attempt: 4);
        flow.Spawn();
        flow.Input.StartLevel();
        // Starts the routine so that the end has one to stop; otherwise the handle would be null.
        flow.Input.ActivateController();
        flow.Sim.RunFrames(2);

        flow.Core.GameOver(playerLoser);

        Assert.True(flow.Core.isGameOver);
        Assert.Equal(5, flow.Data.Attempt);
        Assert.Equal(level, flow.Data.Level);
        Assert.Equal(template, flow.Data.LevelNumTemplates);
        Assert.True(flow.Control(control));
        // The end controls are 1 and 2, so 3 - control is the other one: 3 - 1 = 2 after a loss, 3
        // - 2 = 1 after a win.
        Assert.False(flow.Control(3 - control));
        Assert.Equal(["level_started", reported], flow.PublisherEvents());
        Assert.False(flow.Input.touchHandleRoutine!.IsRunning);
        // The attempt is read back from the file, so the end must have saved the record and not
        // just changed it in memory.
        Assert.Equal(5, flow.Saved("attempt"));
    }

    [Fact]
    public void Restart_after_a_loss_spawns_the_same_template_afresh()
    {
        flow.Record(level: 2, levelNumTemplate: 1);
        flow.Spawn();
        var first = flow.Level;
        flow.Input.StartLevel();
        flow.Core.GameOver(playerLoser: true);

        flow.Input.RestartLevel();

        Assert.NotSame(first, flow.Level);
        Assert.Equal("Level1", flow.Level.Name);
        Assert.Equal("Level 2", flow.LevelText);
        Assert.False(flow.Core.isGameOver);
        Assert.True(flow.Control(0));
        Assert.False(flow.Control(1));
        // The old level goes at the end of the frame; the new player has registered over it already.
        Assert.False(first.IsDestroyed);
        Assert.Same(flow.Level, Player.SceneObject.Transform.Parent!.SceneObject);
        flow.Sim.RunFrames(1);
        Assert.True(first.IsDestroyed);
        Assert.False(flow.Level.IsDestroyed);
        Assert.False(Active(Player));
    }

    [Fact]
    public void A_win_on_the_last_template_wraps_to_the_first_and_shows_the_next_number()
    {
        flow.Record(level: 3, levelNumTemplate: 2, attempt: 0);
        flow.Spawn();
        Assert.Equal("Level2", flow.Level.Name);
        flow.Input.StartLevel();

        flow.Core.GameOver(playerLoser: false);
        // The win moves the index from 2 to 3, one past the last of the three templates. It stays
        // there until LevelPassed wraps it to 0 and saves it, so code reading it in between must
        // allow for a value equal to the template count.
        Assert.Equal(3, flow.Data.LevelNumTemplates);
        Assert.Equal(4, flow.Data.Level);
        Assert.Equal(1, flow.Data.Attempt);

        flow.Input.LevelPassed();
        Assert.Equal("Level0", flow.Level.Name);
        Assert.Equal(0, flow.Data.LevelNumTemplates);
        Assert.Equal(0, flow.Saved("levelNumPrefab"));
        Assert.Equal("Level 4", flow.LevelText);
        Assert.True(flow.Control(0));
        Assert.False(flow.Control(2));
    }

    [Fact]
    public void Only_the_first_end_request_of_a_frame_counts()
    {
        flow.Record(level: 1, levelNumTemplate: 0, attempt: 2);
        flow.Spawn();
        flow.Input.StartLevel();

        flow.Core.GameOver(playerLoser: true);
        flow.Core.GameOver(playerLoser: false);

        // Attempts go from 2 to 3, not 4, and level and template stay put, so the win that came
        // second changed nothing.
        Assert.Equal(3, flow.Data.Attempt);
        Assert.Equal(1, flow.Data.Level);
        Assert.Equal(0, flow.Data.LevelNumTemplates);
        Assert.True(flow.Control(1));
        Assert.False(flow.Control(2));
        Assert.Equal(["level_started", "level_failed"], flow.PublisherEvents());
    }

    [Fact]
    public void A_win_stops_the_player_and_clears_the_stick()
    {
        flow.Spawn();
        // The player moves by navigation agent, so it needs a baked surface to run on.
        flow.Surface.BuildNavMesh();
        flow.Input.StartLevel();
        flow.Script.LeftStick(new Vector2(1f, 0f));
        // The player has to be running before the end, or standing still afterwards would prove
        // nothing.
        flow.Sim.RunUntil(() => Player.Transform.Position.X > 0.2f, 60, "the player never ran under the stick");
        flow.Stick.ShowBackground(true);

        flow.Core.GameOver(playerLoser: false);

        Assert.Equal(Vector2.Zero, flow.Stick.Direction);
        Assert.False(flow.Stick.Background!.SceneObject.ActiveSelf);
        // The pad is still pushed: only the stopped player keeps the character where it is.
        float x = Player.Transform.Position.X;
        flow.Sim.RunFrames(10);
        Assert.Equal(x, Player.Transform.Position.X);
    }

    private sealed class PublisherProbe(Func<bool> playerActive) : IPublisherEvents
    {
        public List<(int Level, bool PlayerActive)> Started { get; } = new();

        /// <summary>
        /// Calls the delegate while the event is being reported, which captures the player's state
        /// at that instant rather than when the test asserts.
        /// </summary>
        public void LevelStarted(int levelNumber) => Started.Add((levelNumber, playerActive()));

        public void LevelFailed() { }

        public void LevelCompleted() { }
    }
}
