/*
 * Drives the upgrade screen through a spawned game flow and checks prices, purchases, feedback and
 * card texts. A typical test writes levels and coins straight into the game's record, reopens the
 * screen so the offers are priced from it, presses a buy button, and then compares the panels, the
 * record, the saved values and the haptics. The helpers at the top turn an offer into its panel,
 * its level or its saved field, so one test body can serve three offers. Feedback tests also step
 * frames, because the bounce of a purchase and the shake of a refusal play out over time.
 */
using System.Numerics;
using Gunwright.Engine.Mathematics;
using Gunwright.Engine.Services;
using Gunwright.Engine.UI;
using Gunwright.Game.Progress;
using Gunwright.Game.Tests.Core;
using Gunwright.Game.UI;

namespace Gunwright.Game.Tests.UI;

/// <summary>
/// The upgrade screen of the game's HUD over a waiting level: offers priced from the
/// progress record, purchases that spend coins and raise levels, and what they show.
/// </summary>
public sealed class UpgradeScreenTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for every test case, so levels and coins set by one
    /// case do not reach the fixture object of the next.
    /// </summary>
    private readonly FlowFixture flow = new();

    /// <summary>
    /// No test spawns the level itself: they rely on this having put the level into its waiting
    /// state, with the screen showing.
    /// </summary>
    public UpgradeScreenTests() => flow.Spawn();

    public void Dispose() => flow.Dispose();

    /// <summary>
    /// Looked up again at each use. The null-forgiving mark checks nothing at run time, so a
    /// missing screen shows up as a null reference where a test first touches it.
    /// </summary>
    private UIUpgradeScreen Screen => flow.Ui.UIUpgradeScreen!;

    private GameData Data => flow.Data;

    /// <summary>
    /// Public because it is a parameter type of public theory methods. The order of the members
    /// matters: the first test compares the titles in the order Enum.GetValues returns them. The
    /// helpers treat whatever is neither Speed nor Health as Income, so a new member needs its own
    /// arm in every one of them.
    /// </summary>
    public enum Offer
    {
        Speed,
        Health,
        Income,
    }

    private UIUpgradePanel Panel(Offer offer) => offer switch
    {
        Offer.Speed => Screen.speedUpgragePanel!,
        Offer.Health => Screen.healthUpgragePanel!,
        _ => Screen.incomeUpgragePanel!,
    };

    private int Level(Offer offer) => offer switch
    {
        Offer.Speed => Data.SpeedLevel,
        Offer.Health => Data.HealthLevel,
        _ => Data.IncomeLevel,
    };

    /// <summary>
    /// Changes the record and nothing on the screen. Prices and captions follow once the screen is
    /// opened, shown again or told to update, so a test must do one of these before it reads a
    /// panel.
    /// </summary>
    private void SetLevel(Offer offer, int level)
    {
        if (offer == Offer.Speed) Data.SpeedLevel = level;
        else if (offer == Offer.Health) Data.HealthLevel = level;
        else Data.IncomeLevel = level;
    }

    /// <summary>
    /// The names under which the levels are saved, for looking them up with flow.Saved and
    /// comparing the saved value with the one in memory.
    /// </summary>
    private static string RecordField(Offer offer) => offer switch
    {
        Offer.Speed => "speedLvl",
        Offer.Health => "healthLvl",
        _ => "incomeLvl",
    };

    /// <summary>What a panel shows: its level caption and its price.</summary>
    private (string Level, string Price) Shown(Offer offer) =>
        (Panel(offer).descriptionText!.Value, Panel(offer).currencyText!.Value);

    /// <summary>Presses the offer's buy button as the player's click would.</summary>
    private void Press(Offer offer) => Panel(offer).fillbutton!.Click();

    /// <summary>
    /// Counts over the fixture's whole list of haptics events, not since the last call. A result of
    /// 1 after a purchase therefore also says that nothing earlier in the test gave a light impact.
    /// </summary>
    private int LightHaptics() =>
        flow.Services.Of(ServiceEvent.HapticsService).Count(e => e.Haptic == HapticKind.LightImpact);

    [Fact]
    public void The_screen_waits_with_the_level_and_names_its_three_offers()
    {
        Assert.True(Screen.SceneObject.ActiveInHierarchy);
        Assert.Equal(["Speed", "Health", "Income"], Enum.GetValues<Offer>().Select(o => Panel(o).titleText!.Value));
        // The record counts levels from 0 and the caption from 1, so a stored 0 reads "level 1" at
        // 5·0 + 30 = 30 coins.
        Assert.All(Enum.GetValues<Offer>(), o => Assert.Equal(("level 1", "30"), Shown(o)));

        // Each showing writes the titles again, whatever was left in them.
        Panel(Offer.Health).UpdateTitle("stale");
        flow.Ui.ActiveUIUpdateScreen(false);
        flow.Ui.ActiveUIUpdateScreen(true);
        Assert.Equal("Health", Panel(Offer.Health).titleText!.Value);

        flow.Input.StartLevel();
        Assert.False(Screen.SceneObject.ActiveSelf);
    }

    /// <summary>
    /// Level 3, for example, costs 5·9 + 30 = 75. Level 30000 would cost 4,500,000,030, which is
    /// more than an int can hold (2,147,483,647), so the last row expects the price to stop at that
    /// limit.
    /// </summary>
    [Theory]
    [InlineData(0, 30)]
    [InlineData(1, 35)]
    [InlineData(2, 50)]
    [InlineData(3, 75)]
    [InlineData(4, 110)]
    [InlineData(5, 155)]
    [InlineData(6, 210)]
    [InlineData(7, 275)]
    [InlineData(8, 350)]
    [InlineData(9, 435)]
    [InlineData(10, 530)]
    // A price past any coin total stays the largest price rather than wrapping to a negative one.
    [InlineData(30000, int.MaxValue)]
    public void Each_offer_is_priced_5_L_squared_plus_30_from_the_record_whenever_the_screen_is_shown(int level, int price)
    {
        // Hidden first, so that the levels change while the screen is away and the call with true
        // is a real showing, the moment at which the prices must be worked out.
        flow.Ui.ActiveUIUpdateScreen(false);
        foreach (var offer in Enum.GetValues<Offer>()) SetLevel(offer, level);
        flow.Ui.ActiveUIUpdateScreen(true);

        Assert.Equal((price, price, price), (Screen.speedPrice, Screen.healthPrice, Screen.IncomePrice));
        string caption = $"level {level + 1}";
        Assert.All(Enum.GetValues<Offer>(), o => Assert.Equal((caption, price.ToString()), Shown(o)));
    }

    [Fact]
    public void Opening_reprices_the_offers_from_the_record_and_closing_hides_the_screen()
    {
        // The level changes while the screen is already showing, so the new price can come only
        // from the call to Open. At level 4 it is 5·16 + 30 = 110.
        Data.SpeedLevel = 4;
        Screen.Open();
        Assert.Equal(("level 5", "110"), Shown(Offer.Speed));
        Screen.Close();
        Assert.False(Screen.SceneObject.ActiveSelf);
    }

    /// <summary>
    /// The other two rows leave change: health at level 3 costs 75 of 80 and moves on to 110,
    /// income at level 10 costs 530 of 600 and moves on to 5·121 + 30 = 635.
    /// </summary>
    [Theory]
    // Equal coins suffice and leave none.
    [InlineData(Offer.Speed, 0, 30, "level 2", "35")]
    [InlineData(Offer.Health, 3, 80, "level 5", "110")]
    [InlineData(Offer.Income, 10, 600, "level 12", "635")]
    public void A_purchase_spends_the_price_raises_the_level_saves_both_and_reprices_the_offer(
        Offer offer, int level, int coins, string nextLevel, string nextPrice)
    {
        SetLevel(offer, level);
        Data.Money = coins;
        Screen.Open();
        int price = UIUpgradeScreen.Price(level);
        // ToList takes the snapshot before the press. Left as a lazy query, it would run during
        // the comparison below and compare the state after the purchase with itself.
        var others = Enum.GetValues<Offer>().Where(o => o != offer).Select(o => (Level(o), Shown(o))).ToList();

        Press(offer);

        Assert.Equal((level + 1, coins - price), (Level(offer), Data.Money));
        // Read back from what was saved, so a purchase that changed the record in memory without
        // saving it fails here.
        Assert.Equal((level + 1, coins - price), (flow.Saved(RecordField(offer)), flow.Saved("money")));
        Assert.Equal((coins - price).ToString(), flow.Ui.cointText!.Value);
        Assert.Equal((nextLevel, nextPrice), Shown(offer));
        Assert.Equal(others, Enum.GetValues<Offer>().Where(o => o != offer).Select(o => (Level(o), Shown(o))));
        Assert.Equal(1, LightHaptics());
    }

    [Fact]
    public void A_purchase_with_a_coin_too_few_changes_nothing_but_shakes_the_panel()
    {
        // One coin below the starting price of 30.
        Data.Money = 29;
        Screen.Open();
        var panel = Panel(Offer.Speed).Transform;
        // The coins were set on the record directly, not through the HUD, so the text the counter
        // has now is the reference, whether or not it says 29.
        string counter = flow.Ui.cointText!.Value;

        Press(Offer.Speed);
        flow.Sim.RunFrames(3);

        Assert.Equal((29, 0), (Data.Money, Data.SpeedLevel));
        Assert.Equal((29, 0), (flow.Saved("money"), flow.Saved("speedLvl")));
        Assert.Equal(("level 1", "30"), Shown(Offer.Speed));
        Assert.Equal(counter, flow.Ui.cointText.Value);
        Assert.Equal(0, LightHaptics());
        // A refusal turns the panel and leaves its scale alone, while a purchase scales it and
        // leaves its rotation alone. The two checks together tell which feedback is playing.
        Assert.Equal(Vector3.One, panel.LocalScale);
        Assert.NotEqual(0f, Rotations.ToEuler(panel.LocalRotation).Z);

        // Thirteen frames after the press the shake must have ended exactly upright, since the
        // comparison allows no tolerance.
        flow.Sim.RunFrames(10);
        Assert.Equal(Quaternion.Identity, panel.LocalRotation);
        Assert.True(Screen.ButtonFeedback!.IsComplete);
    }

    [Fact]
    public void The_bounce_plays_on_real_time_while_the_game_is_frozen_and_settles_exactly()
    {
        Data.Money = 100;
        var panel = Panel(Offer.Health).Transform;
        // Stops game time. A bounce that counted scaled time would stay at its first step and fail
        // both the check for movement and the check for its end.
        flow.Sim.Time.TimeScale = 0f;

        Press(Offer.Health);
        flow.Sim.RunFrames(2);
        Assert.NotEqual(Vector3.One, panel.LocalScale);
        Assert.Equal(Quaternion.Identity, panel.LocalRotation);

        // 0.15 s of real time at 60 frames a second.
        flow.Sim.RunFrames(8);
        // Ten frames at 60 a second make about 0.167 s, just past the 0.15 s of the bounce. The
        // scale must be exactly one, so stopping close to it is not enough.
        Assert.Equal(Vector3.One, panel.LocalScale);
        Assert.True(Screen.ButtonFeedback!.IsComplete);
    }

    /// <summary>
    /// Both offers cost 30, since buying speed does not raise the income price. Of 100 coins 70
    /// remain for the second press, of 40 only 10.
    /// </summary>
    [Theory]
    [InlineData(100)] // two purchases
    [InlineData(40)]  // the second is refused
    public void A_second_press_finishes_the_first_panels_feedback_at_once_and_starts_its_own(int coins)
    {
        Data.Money = coins;
        var first = Panel(Offer.Speed).Transform;
        var second = Panel(Offer.Income).Transform;
        Press(Offer.Speed);
        flow.Sim.RunFrames(2);
        // Kept in a local because the second press puts another feedback in ButtonFeedback, and
        // the first one must still be examined afterwards.
        var bounce = Screen.ButtonFeedback!;
        Assert.NotEqual(Vector3.One, first.LocalScale);

        Press(Offer.Income);

        // No frame has run since the second press, so the press itself must have finished the
        // first bounce and put its panel back to rest.
        Assert.True(bounce.IsComplete);
        Assert.Equal(Vector3.One, first.LocalScale);
        Assert.NotSame(bounce, Screen.ButtonFeedback);
        flow.Sim.RunFrames(2);
        // The same sum decides both checks below: a bought second offer shows in the scale, a
        // refused one in the rotation, and neither may show in both.
        bool bought = coins >= 30 + 30;
        Assert.Equal(bought, second.LocalScale != Vector3.One);
        Assert.Equal(!bought, second.LocalRotation != Quaternion.Identity);
        Assert.Equal(Vector3.One, first.LocalScale);
    }

    [Fact]
    public void Two_presses_in_one_frame_leave_the_panel_at_rest_once_played_out()
    {
        Data.Money = 35;
        var panel = Panel(Offer.Speed).Transform;
        Press(Offer.Speed);
        Press(Offer.Speed); // 35 is now due and 5 are left: refused
        // The refusal arrives before the bounce has played a frame. Scale and rotation are both
        // checked, so neither feedback may leave its mark on the panel.
        flow.Sim.RunFrames(12);
        Assert.Equal((Vector3.One, Quaternion.Identity), (panel.LocalScale, panel.LocalRotation));
        Assert.Equal((1, 5), (Data.SpeedLevel, Data.Money));
    }

    [Fact]
    public void A_click_on_a_buy_button_buys_and_does_not_start_the_level()
    {
        Data.Money = 30;
        flow.Sim.RunFrames(1);
        var button = Panel(Offer.Income).fillbutton!.GetComponent<RectTransform>()!;
        // Unlike Press, which calls the button directly, this sends a pointer click to a place on
        // the screen, so it also tests which element there receives it.
        flow.Script.Click(button.Geometry.ScreenBounds.Center).Wait();
        flow.Sim.RunUntil(() => flow.Script.PendingFrames == 0, 20, "the click was never played");
        flow.Sim.RunFrames(1);

        Assert.Equal((1, 0), (Data.IncomeLevel, Data.Money));
        // Starting the level hides the upgrade screen, as the first test shows. The first control
        // and the screen both still being on is therefore the sign that the click did not start
        // it.
        Assert.True(flow.Control(0));
        Assert.True(Screen.SceneObject.ActiveSelf);
    }

    [Fact]
    public void A_click_on_an_offer_card_beside_its_button_neither_buys_nor_starts_the_level()
    {
        Data.Money = 30;
        flow.Sim.RunFrames(1);
        var card = Panel(Offer.Speed).GetComponent<RectTransform>()!.Geometry.ScreenBounds;
        // At the middle of the card's width and 20 pixels inside its YMax edge. The 30 coins would
        // pay for the offer, so an unchanged record means the click missed the button, not that
        // the price was out of reach.
        flow.Script.Click(new Vector2(card.Center.X, card.YMax - 20f)).Wait();
        flow.Sim.RunUntil(() => flow.Script.PendingFrames == 0, 20, "the click was never played");
        flow.Sim.RunFrames(1);

        Assert.Equal((0, 30), (Data.SpeedLevel, Data.Money));
        Assert.True(flow.Control(0));
    }

    /// <summary>The character's three stats as the upgrades change them.</summary>
    private (float Speed, float Health, int Income) Stats()
    {
        // Health is the maximum, not what is left, and Income is the amount one picked-up coin
        // credits, not the level in the record.
        var player = flow.Registry.Player!;
        return (player.CurrentSpeedMove, player.HealthBar.GetMaxHealth(), flow.Registry.countAddCoins);
    }

    [Theory]
    [InlineData(Offer.Speed)]
    [InlineData(Offer.Health)]
    [InlineData(Offer.Income)]
    public void A_purchase_improves_the_character_in_its_own_stat_only(Offer offer)
    {
        Data.Money = 30;
        var before = Stats();
        Press(offer);
        var after = Stats();
        // Each line compares two truths: the stat of the bought offer must rise, and the other two
        // must not.
        Assert.Equal(offer == Offer.Speed, after.Speed > before.Speed);
        Assert.Equal(offer == Offer.Health, after.Health > before.Health);
        Assert.Equal(offer == Offer.Income, after.Income > before.Income);
    }

    [Fact]
    public void A_refused_purchase_leaves_the_character_as_it_was()
    {
        Data.Money = 29;
        var before = Stats();
        foreach (var offer in Enum.GetValues<Offer>()) Press(offer);
        Assert.Equal(before, Stats());
    }

    [Fact]
    public void A_purchase_with_no_character_in_the_level_is_refused_with_a_clear_fault_and_spends_nothing()
    {
        Data.Money = 100;
        // The player is destroyed and a frame is run before the purchase, so that the level has no
        // character by then.
        flow.Sim.Scene.Destroy(flow.Registry.Player!.SceneObject);
        flow.Sim.RunFrames(1);

        // Calls the screen's method directly rather than the button, so the exception comes
        // straight back to Assert.Throws.
        var fault = Assert.Throws<InvalidOperationException>(() => Screen.UpgradeSpeed());

        Assert.Contains("no player", fault.Message);
        // The 100 coins would have paid the price of 30. That they are untouched shows the player
        // is looked for before anything is spent.
        Assert.Equal((100, 0), (Data.Money, Data.SpeedLevel));
        Assert.Equal(100, flow.Saved("money"));
    }

    /// <summary>
    /// The value promised after the arrow before the purchase must be the value before the arrow
    /// afterwards: 5.0 → 5.2 is followed by 5.2 → 5.4.
    /// </summary>
    [Theory]
    // The character of the game's content: speed 5, health 100, one coin a coin.
    [InlineData(Offer.Speed, "Speed 5.0 → 5.2", "Speed 5.2 → 5.4")]
    [InlineData(Offer.Health, "Health 100 → 120", "Health 120 → 140")]
    [InlineData(Offer.Income, "Income ×1 → ×2", "Income ×2 → ×3")]
    public void Each_card_says_what_its_next_purchase_gives_from_the_characters_real_stats(Offer offer, string now, string afterOne)
    {
        string Effect() => Panel(offer).effectText!.Value;
        Data.Money = 500;
        flow.Sim.RunFrames(1);
        Assert.Equal(now, Effect());
        Press(offer);
        flow.Sim.RunFrames(1);
        Assert.Equal(afterOne, Effect());
        // The other cards still speak of stats the purchase did not touch.
        foreach (var other in Enum.GetValues<Offer>().Where(o => o != offer))
            Assert.Contains(" → ", Panel(other).effectText!.Value);
        Assert.Equal("level 2", Shown(offer).Level);
    }

    [Fact]
    public void A_price_the_coins_do_not_reach_greys_its_button_and_the_look_follows_the_coins()
    {
        Color Face(Offer offer) => Panel(offer).fillbutton!.GetComponent<Image>()!.Color;
        // Raises speed to 35 coins while the others stay at 30, so that 34 coins fall between the
        // prices and one frame shows both looks. The update call is needed because the level was
        // written to the record alone.
        Data.SpeedLevel = 1;
        Screen.UpdateUpgradePanel();
        Data.Money = 34;
        flow.Sim.RunFrames(1);
        // Speed costs 35 now, health and income 30.
        Assert.Equal(Panel(Offer.Speed).unaffordableColor, Face(Offer.Speed));
        Assert.Equal(Panel(Offer.Health).affordableColor, Face(Offer.Health));
        // If the two colours were equal, the comparisons above would hold whatever the button did.
        Assert.NotEqual(Panel(Offer.Speed).affordableColor, Panel(Offer.Speed).unaffordableColor);

        // The 35th coin meets the price exactly, which must already count as affordable.
        flow.Ui.AddCoins(1);
        flow.Sim.RunFrames(1);
        Assert.Equal(Panel(Offer.Speed).affordableColor, Face(Offer.Speed));

        // The greyed button still takes the press, which shakes the card as a refusal does.
        Data.Money = 0;
        flow.Sim.RunFrames(1);
        Assert.All(Enum.GetValues<Offer>(), o => Assert.Equal(Panel(o).unaffordableColor, Face(o)));
        Assert.True(Panel(Offer.Income).fillbutton!.IsInteractable);
    }
}
