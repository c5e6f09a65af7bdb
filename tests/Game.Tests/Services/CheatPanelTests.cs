/*
 * Drives the cheat panel as a player would, through its text field, its buttons and the digit
 * keys, and checks what it does to the level, the money, the stick and the enemy spawner.
 * FlowFixture supplies the running scene; the constructor puts the panel under its canvas and
 * brings up level 2 on template 1. The panel's spawn action is replaced by one that notes each
 * request in spawns, so tests read that list instead of looking for enemies.
 */
using Gunwright.Engine.Input;
using Gunwright.Engine.Scenes;
using Gunwright.Engine.UI;
using Gunwright.Game.Core;
using Gunwright.Game.Enemies;
using Gunwright.Game.Services;
using Gunwright.Game.Tests.Core;

namespace Gunwright.Game.Tests.Services;

/// <summary>
/// The cheat panel of the game's content, put under the HUD canvas of the level flow's
/// scene (three level templates), with the second level waiting after earlier play.
/// </summary>
public sealed class CheatPanelTests : IDisposable
{
    private readonly FlowFixture flow = new();
    private readonly CheatPanel panel;
    private readonly List<(EnemySpawner Spawner, int Index)> spawns = [];

    public CheatPanelTests()
    {
        panel = flow.Sim.Scene.Instantiate(flow.Library.Get(GameWorld.CheatPanelTemplate), flow.Ui.canvasUI!.Transform)
            .GetComponent<CheatPanel>()!;
        panel.spawnCheatBots = (spawner, index) => spawns.Add((spawner, index));
        // Has to come before Spawn, which brings up the level that the progress data names.
        flow.Record(level: 2, levelNumTemplate: 1);
        flow.Spawn();
    }

    public void Dispose() => flow.Dispose();

    /// <summary>
    /// Empty after an accepted level, and filled when the typed text is refused.
    /// </summary>
    private string Message => panel.messageText!.Value;

    /// <summary>
    /// Throws when the control or its Button is missing; a plain null-conditional click would do
    /// nothing and hide a renamed button.
    /// </summary>
    private void Press(string control) =>
        (panel.SceneObject.Find(control)?.GetComponent<Button>() ?? throw new Xunit.Sdk.XunitException($"the panel has no button {control}")).Click();

    /// <summary>
    /// The two long numbers are whole but outside the range of int, whose largest value is
    /// 2147483647, so a failed conversion has to be refused like any other bad text.
    /// </summary>
    [Theory]
    [InlineData("abc")]
    [InlineData("0")]
    [InlineData("-3")]
    [InlineData("99999999999")]
    [InlineData("-99999999999")]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("4.5")]
    [InlineData("-")]
    public void A_level_that_is_not_a_whole_number_from_one_up_is_refused_on_the_panel_and_changes_nothing(string typed)
    {
        var level = flow.Level;
        // Sets the controls and the touch routine to the opposite of what a jump leaves behind, so
        // that a refused level which still reset them would be noticed.
        flow.Ui.ActiveButton(0, false);
        flow.Ui.ActiveButton(1, true);
        flow.Input.ActivateController();
        panel.inputField!.Text = typed;

        panel.ChangeLvl();
        flow.Sim.RunFrames(1);

        Assert.NotEqual("", Message);
        Assert.Equal((2, 1), (flow.Data.Level, flow.Data.LevelNumTemplates));
        Assert.Equal((2, 1), (flow.Saved("level"), flow.Saved("levelNumPrefab")));
        Assert.Same(level, flow.Level);
        Assert.True(level.Live());
        Assert.Equal("Level 2", flow.LevelText);
        Assert.Equal((false, true), (flow.Control(0), flow.Control(1)));
        Assert.True(flow.Input.touchHandleRoutine!.IsRunning);
    }

    /// <summary>
    /// With three templates, level 5 gives (5 - 1) % 3 = 1 and level 3 gives 2. Spaces around the
    /// number and a leading plus are accepted, and int.MaxValue works because 2147483646 divides
    /// evenly by 3.
    /// </summary>
    [Theory]
    [InlineData("5", 5, 1)]
    [InlineData("7", 7, 0)]
    [InlineData("3", 3, 2)]
    [InlineData("1", 1, 0)]
    [InlineData(" 12 ", 12, 2)]
    [InlineData("+4", 4, 0)]
    [InlineData("2147483647", int.MaxValue, 0)]
    public void A_typed_level_plays_template_level_minus_one_modulo_the_templates_and_waits_for_the_start(string typed, int level, int template)
    {
        var old = flow.Level;
        // A refused entry first leaves a message on the panel, so the empty message below shows
        // that a good jump clears it.
        panel.inputField!.Text = "abc";
        panel.ChangeLvl();
        flow.Ui.ActiveButton(0, false);
        flow.Ui.ActiveButton(2, true);
        flow.Input.ActivateController();
        panel.inputField.Text = typed;

        panel.ChangeLvl();
        flow.Sim.RunFrames(1);

        Assert.Equal("", Message);
        Assert.Equal((level, template), (flow.Data.Level, flow.Data.LevelNumTemplates));
        Assert.Equal((level, template), (flow.Saved("level"), flow.Saved("levelNumPrefab")));
        Assert.Equal($"Level{template}", flow.Level.Name);
        Assert.True(old.IsDestroyed);
        Assert.Equal($"Level {level}", flow.LevelText);
        Assert.Equal((true, false, false), (flow.Control(0), flow.Control(1), flow.Control(2)));
        Assert.False(flow.Input.touchHandleRoutine!.IsRunning);
    }

    [Fact]
    public void Enter_in_the_level_field_and_the_go_button_both_jump()
    {
        panel.inputField!.ActivateInputField();
        flow.Script.Type("6").Wait().TapKey(Key.Enter);
        flow.Sim.RunUntil(() => flow.Script.PendingFrames == 0, 10, "the typing was not played out");
        flow.Sim.RunFrames(1);
        Assert.Equal((6, 2), (flow.Data.Level, flow.Data.LevelNumTemplates));

        panel.inputField.Text = "8";
        Press("Go");
        // Checked without running a frame, so the button must change the progress data within the
        // click itself.
        Assert.Equal((8, 1), (flow.Data.Level, flow.Data.LevelNumTemplates));
    }

    [Fact]
    public void The_coins_button_credits_a_hundred_each_time_and_saves()
    {
        int before = flow.Data.Money;
        Press("Coins");
        Press("Coins");
        Assert.Equal(before + 200, flow.Data.Money);
        // The saved value is checked beside the one in memory, as a credit that was not stored
        // would be lost at the next start.
        Assert.Equal(before + 200, flow.Saved("money"));
        Assert.Equal((before + 200).ToString(), flow.Ui.cointText!.Value);
    }

    [Fact]
    public void The_stick_switch_makes_its_pictures_invisible_and_opaque_again()
    {
        var stick = flow.Stick;
        Press("StickOff");
        // Only the alpha of the two pictures changes. Deactivating the object instead would also
        // stop the steering, which the next check rules out.
        Assert.Equal((0f, 0f), (stick.Background!.Color.A, stick.Handle!.Color.A));
        Assert.True(stick.SceneObject.ActiveInHierarchy, "a hidden stick still steers");
        Press("StickOn");
        Assert.Equal((1f, 1f), (stick.Background.Color.A, stick.Handle.Color.A));
    }

    /// <summary>
    /// Puts the spawner under the current level and enters it in the registry, which is where the
    /// panel looks for it.
    /// </summary>
    private EnemySpawner RegisterSpawner()
    {
        var spawner = flow.Sim.Scene.CreateObject("Spawner", flow.Level.Transform).AddComponent<EnemySpawner>();
        flow.Registry.EnemySpawner = spawner;
        return spawner;
    }

    [Fact]
    public void The_digit_keys_1_2_and_3_ask_the_waves_spawner_for_kinds_0_1_and_2_in_that_order()
    {
        var spawner = RegisterSpawner();
        // After a single tap of 2, the keys 3, 1 and 2 go down in the same frame. The expected
        // order 0, 1, 2 shows that the panel goes through its keys in a fixed order, not in the
        // order of pressing. Q, W and E add no request.
        flow.Script.TapKey(Key.Digit2).Then(r =>
        {
            r.PressKey(Key.Digit3);
            r.PressKey(Key.Digit1);
            r.PressKey(Key.Digit2);
        }).Then(r =>
        {
            r.ReleaseKey(Key.Digit3);
            r.ReleaseKey(Key.Digit1);
            r.ReleaseKey(Key.Digit2);
        }).TapKey(Key.Q).TapKey(Key.W).TapKey(Key.E);
        flow.Sim.RunUntil(() => flow.Script.PendingFrames == 0, 12, "the keys were not played out");
        flow.Sim.RunFrames(1);

        Assert.Equal([(spawner, 1), (spawner, 0), (spawner, 1), (spawner, 2)], spawns);
    }

    [Fact]
    public void Held_keys_spawn_once()
    {
        RegisterSpawner();
        // The key stays down over many frames, so a panel that asked whether it is held, and not
        // whether it was just pressed, would note several requests.
        flow.Script.HoldKey(Key.Digit1).Wait(10);
        flow.Sim.RunFrames(12);
        Assert.Single(spawns);
    }

    /// <summary>
    /// Three separate conditions each have to stop the spawn. Each call uses its own index, so a
    /// request that slips through shows which one failed, and isGameOver is set back so that it
    /// cannot mask the other two.
    /// </summary>
    [Fact]
    public void Nothing_spawns_once_the_level_has_ended_or_with_no_live_spawner()
    {
        var spawner = RegisterSpawner();
        flow.Core.isGameOver = true;
        panel.SpawnBots(0);
        flow.Core.isGameOver = false;

        flow.Registry.EnemySpawner = null;
        panel.SpawnBots(1);

        flow.Registry.EnemySpawner = spawner;
        // The registry still refers to the destroyed spawner, so a check for null alone would not
        // be enough.
        flow.Sim.Scene.Destroy(spawner.SceneObject);
        flow.Sim.RunFrames(1);
        panel.SpawnBots(2);

        Assert.Empty(spawns);
    }

    [Fact]
    public void After_the_player_dies_the_spawn_keys_spawn_nothing()
    {
        RegisterSpawner();
        // Ends the level through the game's own call and then uses a real key press, where the
        // test above sets the flag and calls SpawnBots directly.
        flow.Core.GameOver(playerLoser: true);
        flow.Script.TapKey(Key.Digit1);
        flow.Sim.RunFrames(3);
        Assert.Empty(spawns);
    }
}
