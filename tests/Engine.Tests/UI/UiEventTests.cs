/*
 * Checks how UI events reach game code, both through calls stored as a target and method name and
 * through listeners added in code. A Receiver writes down each operation as a string, so a test
 * can compare what ran, with which argument and in what order. One test clicks a copied HUD
 * through UiFixture, while the others invoke or validate events directly.
 */
using System.Numerics;
using Gunwright.Engine.Scenes;
using Gunwright.Engine.Tests.Support;
using Gunwright.Engine.UI;

namespace Gunwright.Engine.Tests.UI;

public class UiEventTests
{
    /// <summary>Stands for a game component whose public operations controls call.</summary>
    public sealed class Receiver : Behaviour
    {
        /// <summary>
        /// Holds the calls in the order they arrived. Each Receiver has its own list, which is how
        /// a test tells which copy was reached.
        /// </summary>
        public List<string> Calls = new();

        public void StartLevel() => Calls.Add("start");

        public void SpawnBots(int index) => Calls.Add("spawn " + index);

        public void ActiveJoystick(bool value) => Calls.Add("joystick " + value);

        public void ChangeLvl(string text) => Calls.Add("level " + text);

        /// <summary>
        /// Returns a value on purpose: the name and parameters match a call without argument, so
        /// only the return type can make validation refuse it.
        /// </summary>
        public int Count() => Calls.Count;
    }

    /// <summary>
    /// The button's calls point at the Receiver on the template's own root. A copy must therefore
    /// redirect them to its own Receiver, or clicks would be recorded on the template.
    /// </summary>
    private static Template Hud()
    {
        var root = new SceneObject("HUD");
        root.AddComponent<RectTransform>();
        root.AddComponent<Canvas>();
        var receiver = root.AddComponent<Receiver>();
        var start = new SceneObject("Start");
        root.Transform.AttachChildRaw(start.Transform);
        start.AddComponent<RectTransform>().Stretch();
        start.AddComponent<Image>();
        var button = start.AddComponent<Button>();
        button.OnClick.Calls.Add(new PersistentCall { Target = receiver, Method = nameof(Receiver.StartLevel) });
        button.OnClick.Calls.Add(new PersistentCall { Target = receiver, Method = nameof(Receiver.SpawnBots), Argument = CallArgument.Int, IntArgument = 2 });
        // Listeners belong to the running object, not to its stored settings. If copying carried
        // this one over, the click in the test would throw.
        button.OnClick.AddListener(() => throw new InvalidOperationException("a listener of the template must not be copied"));
        return new Template("hud", root);
    }

    [Fact]
    public void Scene_calls_of_a_copied_control_reach_the_copy_s_own_components()
    {
        var sim = Frames.NewSimulation();
        var template = Hud();
        var first = sim.Scene.Instantiate(template);
        var second = sim.Scene.Instantiate(template);
        // The fixture joins the simulation that already holds both copies and sets a 1080×1920
        // screen. The click at (540, 960) is its centre, which the stretched Start control of
        // either copy covers.
        var ui = new UiFixture(sim: sim);
        ui.Run();
        ui.Script.Click(new Vector2(540, 960));
        ui.Play();

        // The copy made last is drawn last, so it is the one on top that takes the click.
        Assert.Empty(first.GetComponent<Receiver>()!.Calls);
        Assert.Equal(["start", "spawn 2"], second.GetComponent<Receiver>()!.Calls);
        Assert.Empty(template.Root.GetComponent<Receiver>()!.Calls);
    }

    [Fact]
    public void Calls_pass_fixed_arguments_or_the_event_s_own_value()
    {
        var sim = Frames.NewSimulation();
        var receiver = sim.Scene.CreateObject("Cheats").AddComponent<Receiver>();
        var toggle = new UiEvent();
        toggle.Calls.Add(new PersistentCall { Target = receiver, Method = "ActiveJoystick", Argument = CallArgument.Bool, BoolArgument = false });
        var edited = new UiTextEvent();
        // No Argument is set here, so the event hands over its own value: "7" arrives as the text
        // of ChangeLvl.
        edited.Calls.Add(new PersistentCall { Target = receiver, Method = "ChangeLvl" });
        edited.AddListener(t => receiver.Calls.Add("listener " + t));

        toggle.Invoke();
        edited.Invoke("7");
        // The stored call runs before the listener, and the bool prints as "False" with a capital.
        Assert.Equal(["joystick False", "level 7", "listener 7"], receiver.Calls);

        // A target destroyed with its level is skipped, not called.
        sim.Scene.Destroy(receiver.SceneObject);
        sim.Step(Frames.Sixtieth);
        toggle.Invoke();
        // The test still holds the destroyed Receiver, so its list can be read: it stays at the
        // three entries from before.
        Assert.Equal(3, receiver.Calls.Count);
    }

    [Theory]
    [InlineData("StartLvl", CallArgument.None, "no public method StartLvl()")]
    [InlineData("SpawnBots", CallArgument.None, "no public method SpawnBots()")]
    [InlineData("StartLevel", CallArgument.Int, "no public method StartLevel(Int32)")]
    [InlineData("Count", CallArgument.None, "returning nothing")]
    public void A_call_that_does_not_match_a_method_fails_naming_it(string method, CallArgument argument, string message)
    {
        var sim = Frames.NewSimulation();
        var receiver = sim.Scene.CreateObject("GameInput").AddComponent<Receiver>();
        var click = new UiEvent();
        click.Calls.Add(new PersistentCall { Target = receiver, Method = method, Argument = argument });

        // The path passed in is used only to name the event in the message, so that an error leads
        // back to the control.
        var error = Assert.Throws<InvalidOperationException>(() => click.Validate("HUD/Start (Button).OnClick"));
        Assert.Contains(message, error.Message);
        Assert.Contains("HUD/Start (Button).OnClick", error.Message);
        Assert.Contains("GameInput", error.Message);
    }

    [Fact]
    public void Listeners_may_change_the_list_while_it_runs()
    {
        var click = new UiEvent();
        var calls = new List<string>();
        // Changes the list from inside a running call. The first Invoke runs "once" and "always":
        // removing Once does not skip its neighbour, and the new listener waits. The second runs
        // "always" and "added", which leaves two listeners.
        void Once()
        {
            calls.Add("once");
            click.RemoveListener(Once);
            click.AddListener(() => calls.Add("added"));
        }
        click.AddListener(Once);
        click.AddListener(() => calls.Add("always"));

        click.Invoke();
        click.Invoke();
        Assert.Equal(["once", "always", "always", "added"], calls);
        Assert.Equal(2, click.ListenerCount);
    }
}
