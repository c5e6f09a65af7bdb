/*
 * Builds the canvas, event system and input that UI tests share, so that a test only adds elements
 * and scripts the pointer. Elements are created under the canvas unless a parent is given, and
 * each builder rests on the simpler one: a button is a picture, and a picture is an element. A
 * test then queues steps on Script and calls Run or Play to let the simulation take them.
 * Positions on screen come from the last layout, so a frame must run before they are asked for.
 */
using System.Numerics;
using Gunwright.Engine.Input;
using Gunwright.Engine.Mathematics;
using Gunwright.Engine.Runtime;
using Gunwright.Engine.Scenes;
using Gunwright.Engine.Tests.Support;
using Gunwright.Engine.UI;

namespace Gunwright.Engine.Tests.UI;

/// <summary>A simulation with one scaled screen canvas, scripted input and helpers to build a HUD.</summary>
internal sealed class UiFixture
{
    /// <summary>
    /// Pass sim to add this canvas to a scene that already has objects; otherwise a new simulation
    /// is made.
    /// </summary>
    public UiFixture(float width = 1080f, float height = 1920f, float match = 0f, Simulation? sim = null)
    {
        Sim = sim ?? Frames.NewSimulation();
        var root = Sim.Scene.CreateObject("HUD");
        Canvas = root.AddComponent<Canvas>();
        Scaler = root.AddComponent(new CanvasScaler { MatchWidthOrHeight = match });
        Events = EventSystem.For(Sim);
        Events.SetScreenSize(width, height);
        Input = InputSystem.For(Sim);
        // Script is already set here, because property initialisers run before the constructor's
        // body.
        Input.Source = Script;
    }

    public Simulation Sim { get; }
    public Canvas Canvas { get; }
    public CanvasScaler Scaler { get; }
    public EventSystem Events { get; }
    public InputSystem Input { get; }
    public ScriptedInput Script { get; } = new();

    public Transform Root => Canvas.Transform;

    public RectTransform Element(string name, Vector2 anchor, Vector2 size, Vector2 position = default, Transform? parent = null)
    {
        var obj = Sim.Scene.CreateObject(name, parent ?? Root);
        var rect = obj.AddComponent<RectTransform>();
        rect.AnchorAt(anchor, size, position);
        return rect;
    }

    public Image Picture(string name, Vector2 anchor, Vector2 size, Vector2 position = default, Transform? parent = null) =>
        Element(name, anchor, size, position, parent).SceneObject.AddComponent<Image>();

    /// <summary>
    /// The Image and the Button sit on the same object, so the returned button's picture can be
    /// found with GetComponent.
    /// </summary>
    public Button Button(string name, Vector2 anchor, Vector2 size, Vector2 position = default, Transform? parent = null)
    {
        var picture = Picture(name, anchor, size, position, parent);
        return picture.SceneObject.AddComponent<Button>();
    }

    /// <summary>A floating stick over the whole screen, with a base 200 units across and a handle.</summary>
    public Joystick Joystick(JoystickMode mode = JoystickMode.Floating, Transform? parent = null)
    {
        var area = Element("Joystick", Vector2.Zero, Vector2.Zero, parent: parent);
        // Replaces the zero anchor and size given above, so the area fills its parent.
        area.Stretch();
        area.SceneObject.AddComponent(new Image { Color = Color.Clear });
        var background = Picture("Background", new Vector2(0.5f, 0.25f), new Vector2(200f, 200f), parent: area.Transform);
        var handle = Picture("Handle", new Vector2(0.5f, 0.5f), new Vector2(80f, 80f), parent: background.Transform);
        // Added last because it needs the base and handle. The handle is a child of the base, so
        // it moves along when the base does.
        return area.SceneObject.AddComponent(new Joystick { Background = background, Handle = handle, Mode = mode });
    }

    public void Run(int frames = 1) => Sim.RunFrames(frames);

    /// <summary>Steps until every frame of the script has been taken.</summary>
    public void Play() => Sim.RunUntil(() => Script.PendingFrames == 0, 1000, "the input script never ran out");

    /// <summary>The screen pixel at the centre of an element, by the last layout.</summary>
    public static Vector2 CentreOnScreen(RectTransform rect) =>
        rect.Geometry.LocalToScreenPoint(rect.Geometry.LocalRect.Center);

    /// <summary>
    /// Needs a RectTransform on the component's own object; the exclamation mark only quiets the
    /// compiler and does not guard against null.
    /// </summary>
    public static Vector2 CentreOnScreen(Component c) => CentreOnScreen(c.GetComponent<RectTransform>()!);
}
