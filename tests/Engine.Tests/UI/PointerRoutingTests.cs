/*
 * Checks which element gets a press when a full-screen joystick and a button share the screen, and
 * who keeps it until the release. The constructor builds both, with the button created later and
 * so on top, and the tests then script mouse or touch input and look at the click list and the
 * stick. The rule behind most cases is that the element pressed first owns the pointer: it alone
 * reacts to later moves and to the release. Further tests cover buttons that are covered, disabled
 * or hidden, and listeners that throw.
 */
using System.Numerics;
using Gunwright.Engine.Input;
using Gunwright.Engine.Runtime;
using Gunwright.Engine.Tests.Support;
using Gunwright.Engine.UI;

namespace Gunwright.Engine.Tests.UI;

/// <summary>A HUD of a full-screen floating joystick with a button drawn over it.</summary>
public class PointerRoutingTests
{
    private readonly UiFixture ui;
    private readonly Joystick stick;
    private readonly Button button;
    private readonly List<string> events = new();
    /// <summary>
    /// The button is anchored at 0.8 of 1920, which is 1536. It is 150 high, so it spans 1461 to
    /// 1611 and the other point at 400 is well clear of it.
    /// </summary>
    private static readonly Vector2 ButtonCentre = new(540, 1536);
    private static readonly Vector2 Field = new(540, 400);

    /// <summary>
    /// xUnit builds the class through this constructor. The private one lets a test supply its own
    /// simulation.
    /// </summary>
    public PointerRoutingTests() : this(Frames.NewSimulation()) { }

    private PointerRoutingTests(Simulation sim)
    {
        ui = new UiFixture(sim: sim);
        stick = ui.Joystick();
        button = ui.Button("Start", new Vector2(0.5f, 0.8f), new Vector2(300, 150));
        button.OnClick.AddListener(() => events.Add("click"));
        ui.Run();
    }

    [Fact]
    public void A_press_on_the_button_clicks_it_and_leaves_the_joystick_alone()
    {
        // A drag of 60 stays inside the button, whose half width is 150. No click is due until the
        // release.
        ui.Script.PointerDown(ButtonCentre).DragPointer(ButtonCentre + new Vector2(60, 0), 3);
        ui.Play();
        Assert.Equal(Vector2.Zero, stick.Direction);
        Assert.False(stick.IsHeld);
        Assert.Empty(events);

        ui.Script.PointerUp();
        ui.Play();
        Assert.Equal(["click"], events);
        Assert.Equal(Vector2.Zero, stick.Direction);
    }

    [Fact]
    public void A_drag_that_starts_on_the_joystick_area_steers_and_the_release_recentres()
    {
        ui.Script.PointerDown(Field);
        ui.Play();
        Assert.True(stick.IsHeld);
        Assert.True(stick.Background!.SceneObject.ActiveSelf);
        // The press has just moved the base, so the layout is brought up to date before its place
        // on screen is measured.
        ui.Events.Layout();
        Assert.Equal(Field, UiFixture.CentreOnScreen(stick.Background));

        ui.Script.MovePointer(Field + new Vector2(50, 0));
        ui.Play();
        Assert.Equal(0.5f, stick.Horizontal, 4);
        Assert.Equal(0f, stick.Vertical, 4);
        Assert.Equal(new Vector2(50, 0), stick.Handle!.GetComponent<RectTransform>()!.AnchoredPosition);

        // Far past the rim: full deflection, the handle held at the rim.
        ui.Script.MovePointer(Field + new Vector2(0, -400));
        ui.Play();
        Assert.Equal(new Vector2(0, -1), stick.Direction);
        Assert.Equal(new Vector2(0, -100), stick.Handle.GetComponent<RectTransform>()!.AnchoredPosition);

        ui.Script.PointerUp();
        ui.Play();
        Assert.Equal(Vector2.Zero, stick.Direction);
        Assert.False(stick.IsHeld);
        Assert.Equal(Vector2.Zero, stick.Handle.GetComponent<RectTransform>()!.AnchoredPosition);
        Assert.False(stick.Background.SceneObject.ActiveSelf);
    }

    [Fact]
    public void The_joystick_keeps_the_pointer_it_pressed_even_over_the_button()
    {
        // The pointer ends over the button but was pressed on the stick. The stick therefore goes
        // on steering, and the release does not click the button.
        ui.Script.PointerDown(Field).DragPointer(ButtonCentre, 4);
        ui.Play();
        Assert.Equal(new Vector2(0, 1), stick.Direction);

        ui.Script.PointerUp();
        ui.Play();
        Assert.Empty(events);
        Assert.Equal(Vector2.Zero, stick.Direction);
    }

    [Fact]
    public void Press_and_release_within_one_frame_still_click()
    {
        // Once by mouse and once by touch, with a wait between them so the two clicks stay apart.
        ui.Script.Click(ButtonCentre).Wait().TouchTap(3, ButtonCentre);
        ui.Play();
        Assert.Equal(["click", "click"], events);
    }

    [Fact]
    public void A_release_away_from_the_button_does_not_click_and_the_pressed_look_follows_the_pointer()
    {
        ui.Script.PointerDown(ButtonCentre);
        ui.Play();
        Assert.Equal(SelectionState.Pressed, button.State);
        Assert.NotEqual(button.Colors.PressedColor, button.TargetGraphic!.Tint); // fading in, on real time
        // Ten frames are enough for the fade to reach the pressed colour exactly.
        ui.Run(10);
        Assert.Equal(button.Colors.PressedColor, button.TargetGraphic!.Tint);

        ui.Script.MovePointer(Field);
        ui.Play();
        // The pointer is still down, but off the button, so the look goes back to normal.
        Assert.Equal(SelectionState.Normal, button.State);

        // The release happens at the far point, before the pointer returns. Coming back is
        // therefore a plain hover, which highlights the button without a click.
        ui.Script.PointerUp().MovePointer(ButtonCentre);
        ui.Play();
        Assert.Empty(events);
        Assert.Equal(SelectionState.Highlighted, button.State);
        Assert.Equal(Vector2.Zero, stick.Direction);
    }

    [Fact]
    public void A_button_laid_out_under_the_joystick_area_still_takes_its_presses()
    {
        // A screen of its own, because here the stick must be added after the buttons. The order
        // in which the elements are added is what this test is about.
        var under = new UiFixture();
        var backdrop = under.Picture("Backdrop", Vector2.Zero, Vector2.Zero);
        backdrop.GetComponent<RectTransform>()!.Stretch();
        var early = under.Button("Upgrade", new Vector2(0.5f, 0.8f), new Vector2(300, 150));
        var covered = under.Button("Covered", new Vector2(0.5f, 0.5f), new Vector2(300, 150));
        under.Picture("Cover", new Vector2(0.5f, 0.5f), new Vector2(400, 200));
        var clicks = new List<string>();
        early.OnClick.AddListener(() => clicks.Add("upgrade"));
        covered.OnClick.AddListener(() => clicks.Add("covered"));
        var lateStick = under.Joystick();
        under.Run();

        // The stick lies over everything here, yet the first click gets through it to the button.
        // The second lands on a picture that covers its button and clicks nothing. The final press
        // has a plain picture under the stick, and the stick takes it.
        under.Script.Click(ButtonCentre).Wait().Click(new Vector2(540, 960)).Wait()
            .PointerDown(Field).MovePointer(Field + new Vector2(0, 100));
        under.Play();
        Assert.Equal(["upgrade"], clicks);
        Assert.Equal(new Vector2(0, 1), lateStick.Direction);   // the backdrop under the stick takes nothing
    }

    [Fact]
    public void One_finger_steers_while_another_taps_the_button()
    {
        ui.Script
            .Touch(0, Field, TouchPhase.Began)
            .Touch(0, Field + new Vector2(100, 0), TouchPhase.Moved)
            .Then(r =>
            {
                // The first finger is reported again in each step, because a finger missing from a
                // frame counts as lifted.
                r.ReportTouch(0, Field + new Vector2(100, 0), TouchPhase.Stationary);
                r.ReportTouch(1, ButtonCentre, TouchPhase.Began);
            })
            .Then(r =>
            {
                r.ReportTouch(0, Field + new Vector2(100, 0), TouchPhase.Stationary);
                r.ReportTouch(1, ButtonCentre, TouchPhase.Ended);
            });
        ui.Play();

        Assert.Equal(["click"], events);
        Assert.Equal(new Vector2(1, 0), stick.Direction);

        // A finger the host stops reporting lets go of the stick.
        ui.Run();
        Assert.False(stick.IsHeld);
        Assert.Equal(Vector2.Zero, stick.Direction);
    }

    [Fact]
    public void A_button_that_is_not_interactable_still_keeps_presses_from_the_joystick()
    {
        button.Interactable = false;
        // The drag goes 100 down and leaves the button, whose half height is 75. The stick still
        // does not take over, since the press began on the button.
        ui.Script.PointerDown(ButtonCentre).DragPointer(ButtonCentre + new Vector2(0, -100), 2).PointerUp();
        ui.Play();

        Assert.Empty(events);
        Assert.False(stick.IsHeld);
        Assert.Equal(SelectionState.Disabled, button.State);
        ui.Run(10);
        Assert.Equal(button.Colors.DisabledColor, button.TargetGraphic!.Tint);
    }

    [Fact]
    public void A_full_screen_start_control_that_hides_itself_hands_the_next_press_to_the_joystick()
    {
        var start = ui.Button("Cover", Vector2.Zero, Vector2.Zero);
        start.GetComponent<RectTransform>()!.Stretch();
        start.OnClick.AddListener(() => start.SceneObject.SetActive(false));
        // The first click hides the cover, and the wait lets that happen before the next press,
        // which lands on the same spot and reaches the stick.
        ui.Script.Click(Field).Wait().PointerDown(Field).MovePointer(Field + new Vector2(-100, 0));
        ui.Play();

        Assert.False(start.SceneObject.ActiveSelf);
        Assert.Equal(new Vector2(-1, 0), stick.Direction);
    }

    [Fact]
    public void A_pointer_down_trigger_fires_on_the_press_beside_the_button_on_its_object()
    {
        // The trigger shares the button's object, so one press has to reach both components: the
        // trigger on the way down and the button on release.
        var trigger = button.SceneObject.AddComponent<PointerDownTrigger>();
        var pressedAt = new List<Vector2>();
        trigger.OnPointerDown.AddListener(data =>
        {
            pressedAt.Add(data.Position);
            events.Add("down");
        });
        ui.Script.PointerDown(ButtonCentre);
        ui.Play();
        Assert.Equal(["down"], events);
        Assert.Equal([ButtonCentre], pressedAt);

        ui.Script.PointerUp();
        ui.Play();
        Assert.Equal(["down", "click"], events);
    }

    [Fact]
    public void Hover_enter_and_exit_reach_the_element_under_the_mouse()
    {
        var watcher = button.SceneObject.AddComponent<HoverWatcher>();
        // The wait keeps the pointer on the button for a while, so that entering and leaving are
        // seen as separate moves.
        ui.Script.MovePointer(ButtonCentre).Wait().MovePointer(Field);
        ui.Play();
        Assert.Equal(["enter", "exit"], watcher.Seen);
    }

    [Fact]
    public void A_throwing_click_listener_is_logged_and_its_button_switched_off()
    {
        var sim = new Simulation(new SimulationOptions { Seed = 1 });
        var log = new RecordingLogSink();
        // The sink is attached before the HUD is built, so messages from the first frame on are
        // recorded.
        sim.Log.AddSink(log);
        var hud = new PointerRoutingTests(sim);
        // This listener runs after the constructor's, so the first click is still recorded before
        // the exception. The button is then disabled and the second click adds nothing.
        hud.button.OnClick.AddListener(() => throw new InvalidOperationException("no level"));
        hud.ui.Script.Click(ButtonCentre).Wait().Click(ButtonCentre);
        hud.ui.Play();

        Assert.Contains(log.Messages, m => m.Contains("HUD/Start") && m.Contains("no level"));
        Assert.False(hud.button.Enabled);
        Assert.Equal(["click"], hud.events);
    }

    /// <summary>
    /// Goes on the button's own object and keeps the enter and exit calls in the order they arrive.
    /// </summary>
    private sealed class HoverWatcher : Gunwright.Engine.Scenes.Behaviour, IPointerEnterHandler, IPointerExitHandler
    {
        public readonly List<string> Seen = new();

        public void OnPointerEnter(PointerEventData eventData) => Seen.Add("enter");

        public void OnPointerExit(PointerEventData eventData) => Seen.Add("exit");
    }
}
