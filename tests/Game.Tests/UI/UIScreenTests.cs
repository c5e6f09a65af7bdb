/*
 * Checks the base class for HUD screens: opening and closing switch the screen's object, a derived
 * screen can add to Open, and a pointer-down trigger acts on the press, ahead of the click.
 * Screens are added to the HUD's UpgradeScreen object, and scripted pointer input is played by
 * running frames. The last two tests count calls on the start control to see which taps reach it.
 */
using System.Numerics;
using Gunwright.Engine.UI;
using Gunwright.Game.UI;

namespace Gunwright.Game.Tests.UI;

public sealed class UIScreenTests : IDisposable
{
    private readonly HudFixture hud = new();

    public void Dispose() => hud.Dispose();

    /// <summary>A screen of the kind the upgrade screen is, reaching the base's pointer-down hook.</summary>
    private sealed class ShopScreen : UIScreen
    {
        public int Opened;

        public override void Open()
        {
            base.Open();
            Opened++;
        }

        public void OnPress(Button button, Action<PointerEventData> action) => AddPointerDownTrigger(button, action);
    }

    [Fact]
    public void Open_and_close_show_and_hide_the_screen_object()
    {
        var screen = hud.Find("UpgradeScreen").AddComponent<UIScreen>();
        // Closed first, so that the opening has a change to make; the second Open below shows that
        // opening an open screen does no harm.
        screen.Close();
        Assert.False(screen.SceneObject.ActiveSelf);
        screen.Open();
        Assert.True(screen.SceneObject.ActiveSelf);
        screen.Open();
        Assert.True(screen.SceneObject.ActiveSelf);
    }

    [Fact]
    public void A_derived_screen_opens_through_its_base()
    {
        var screen = hud.Find("UpgradeScreen").AddComponent<ShopScreen>();
        screen.Close();
        screen.Open();
        Assert.Equal((true, 1), (screen.SceneObject.ActiveSelf, screen.Opened));
    }

    [Fact]
    public void A_pointer_down_trigger_runs_on_the_press_and_the_start_control_under_the_screen_gets_nothing()
    {
        var place = hud.Find("UpgradeScreen");
        var screen = place.AddComponent<ShopScreen>();
        // The button is a child of the screen in the middle of it, so a press on it also lies over
        // the start control.
        var buy = hud.Sim.Scene.CreateObject("Buy", place.Transform);
        buy.AddComponent<RectTransform>().AnchorAt(new Vector2(0.5f, 0.5f), new Vector2(300, 150));
        buy.AddComponent<Image>();
        var button = buy.AddComponent<Button>();
        var presses = new List<Vector2>();
        int clicks = 0, starts = 0;
        screen.OnPress(button, e => presses.Add(e.Position));
        button.OnClick.AddListener(() => clicks++);
        hud.Ui.Buttons[0].GetComponent<Button>()!.OnClick.AddListener(() => starts++);
        // Lays the new button out, as its centre on screen is read next.
        hud.Sim.RunFrames(1);

        var centre = button.GetComponent<RectTransform>()!.Geometry.ScreenBounds.Center;
        // The pointer is held down without a release, so the trigger must have run by now while
        // the click has not.
        hud.Script.PointerDown(centre).Wait(2);
        hud.Sim.RunFrames(2);
        Assert.Single(presses);
        Assert.Equal(0, clicks);
        Assert.True(Vector2.Distance(centre, presses[0]) < 1f);

        hud.Script.PointerUp();
        hud.Sim.RunFrames(2);
        // The release completes the click and does not run the trigger a second time; the start
        // control has counted nothing.
        Assert.Equal((1, 1, 0), (presses.Count, clicks, starts));
    }

    [Fact]
    public void A_tap_elsewhere_reaches_the_start_control()
    {
        int starts = 0;
        var click = hud.Ui.Buttons[0].GetComponent<Button>()!.OnClick;
        var authored = Assert.Single(click.Calls);
        // Pins what the start control is wired to before that wiring is removed, so the test still
        // covers the authored call.
        Assert.Equal(("GameInput", "StartLevel"), (authored.Target!.GetType().Name, authored.Method));
        // The HUD alone has no level to start; only the routing of the tap is looked at here.
        click.Calls.Clear();
        click.AddListener(() => starts++);
        hud.Sim.RunFrames(1);
        hud.Script.Click(new Vector2(540, 1400)).Wait();
        // Waits until the script has no frames left, giving up after 20; the frame after it lets
        // the last input take effect before the count is read.
        hud.Sim.RunUntil(() => hud.Script.PendingFrames == 0, 20, "the tap was never played");
        hud.Sim.RunFrames(1);
        Assert.Equal(1, starts);
    }
}
