using System.Numerics;
using Gunwright.Desktop.Platform;
using Gunwright.Engine.Input;
using Gunwright.Engine.Rendering;
using Gunwright.Engine.Runtime;
using Gunwright.Engine.Storage;
using Gunwright.Engine.UI;
using Gunwright.Game.Core;

namespace Gunwright.Desktop.Tests;

public sealed class HostInputTests : IDisposable
{
    private const int Width = 720;
    private const int Height = 1280;

    private readonly string folder = Path.Combine(Path.GetTempPath(), "gunwright-desktop-tests", Guid.NewGuid().ToString("N"));
    private readonly Simulation sim;
    private readonly HostInput input;
    private readonly FakeDevice device = new();
    private readonly FakeClicks clicks = new();
    private double now;

    public HostInputTests()
    {
        input = new HostInput(clicks, () => now);
        sim = GameWorld.Create(new WorldSettings
        {
            ContentFolder = GameWorld.FindContentFolder(),
            DataFolder = folder,
            Scene = "sandbox",
            Seed = 1,
            RethrowExceptions = true,
            LogToConsole = false,
        });
        RenderWorld.Of(sim).SetScreenSize(Width, Height);
        EventSystem.For(sim).SetScreenSize(Width, Height);
    }

    public void Dispose()
    {
        sim.Services.Find<PersistentStorage>()?.Flush(); // the run ends, as a quit does
        if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
    }

    /// <summary>Mouse and keys as a script sets them, in window pixels (top-left origin).</summary>
    private sealed class FakeDevice : IDeviceState
    {
        public Vector2 PointerPosition { get; set; }
        public bool Held;
        public readonly Queue<Key> Pressed = new();

        public bool IsPointerHeld(PointerButton button) => button == PointerButton.Left && Held;

        public bool IsKeyHeld(Key key) => false;

        public int NextTypedCharacter() => 0;

        public Key NextPressedKey() => Pressed.Count > 0 ? Pressed.Dequeue() : Key.None;

        public bool GamepadConnected => false;

        public Vector2 LeftStick => Vector2.Zero;

        public bool IsGamepadButtonHeld(Engine.Input.GamepadButton button) => false;

        public float WindowHeight => Height;
    }

    /// <summary>The system's button events, as a script sends them.</summary>
    private sealed class FakeClicks : IButtonEvents
    {
        public readonly Queue<ButtonEdge> Edges = new();

        public bool Next(out ButtonEdge edge) => Edges.TryDequeue(out edge);
    }

    /// <summary>One frame: the host samples the devices once per entry, then the world steps.</summary>
    private void Frame(params Action[] samples)
    {
        input.BeginFrame();
        var report = InputSystem.For(sim).Report;
        if (samples.Length == 0) input.Sample(device, report);
        foreach (var change in samples)
        {
            change();
            input.Sample(device, report);
        }
        sim.Step(1f / 60f);
        now += 1.0 / 60;
    }

    private Vector3 Player => sim.Scene.Find("Player")!.Transform.Position;

    [Fact]
    public void Press_drag_release_through_the_host_steers_the_capsule_and_release_stops_it()
    {
        Frame();
        var start = Player;
        device.PointerPosition = new Vector2(360, 1000);
        Frame(() => device.Held = true);
        for (int i = 1; i <= 40; i++)
        {
            device.PointerPosition = new Vector2(360 + Math.Min(i * 10, 150), 1000);
            Frame();
        }
        var joystick = sim.Scene.FindFirst<Joystick>()!;
        Assert.True(joystick.Horizontal > 0.5f, $"stick reads {joystick.Direction}");
        Assert.True(Player.X > start.X + 1f, $"the capsule went from {start} to {Player}");
        Assert.Equal(start.Z, Player.Z, 1);

        Frame(() => device.Held = false);
        Assert.Equal(Vector2.Zero, joystick.Direction);
        var stopped = Player;
        for (int i = 0; i < 10; i++) Frame();
        Assert.Equal(stopped, Player);
    }

    [Fact]
    public void Steering_into_a_wall_stops_the_capsule_at_the_wall()
    {
        Frame();
        device.PointerPosition = new Vector2(200, 1000);
        Frame(() => device.Held = true);
        device.PointerPosition = new Vector2(400, 1000);
        for (int i = 0; i < 240; i++) Frame();
        // The east wall's inner face stands at x = 7.75 and the capsule is 0.4 wide each side.
        Assert.InRange(Player.X, 6.5f, 7.4f);
    }

    [Fact]
    public void A_tap_pressed_and_released_between_two_frames_still_clicks_the_button()
    {
        var spinner = sim.Scene.Find("Spinner")!.Transform;
        Frame();
        Frame();
        // The button sits at the top right; both changes happen before the next frame.
        device.PointerPosition = new Vector2(Width - 60, 150);
        Frame(() => device.Held = true, () => device.Held = false);
        var at = spinner.Position;
        for (int i = 0; i < 10; i++) Frame();
        Assert.Equal(at, spinner.Position);
        Assert.Equal(Vector2.Zero, sim.Scene.FindFirst<Joystick>()!.Direction);
    }

    [Fact]
    public void A_key_pressed_and_released_between_frames_is_seen_down_and_up_in_one_frame()
    {
        bool sawDown = false, sawUp = false;
        device.Pressed.Enqueue(Key.Q);
        Frame();
        var keys = InputSystem.For(sim);
        sawDown = keys.GetKeyDown(Key.Q);
        sawUp = keys.GetKeyUp(Key.Q);
        Assert.True(sawDown && sawUp);
        Frame();
        Assert.False(keys.GetKeyDown(Key.Q) || keys.GetKey(Key.Q));
    }

    private static readonly Vector2 SpinButton = new(Width - 60, 150);

    /// <summary>
    /// One click on the spinner's button as the two sources may report it, frame by frame
    /// (frames split by '|'): E+ and E- are the system's press and release events, P+ and P-
    /// the button's state at a poll, "far" puts the polled pointer away from the button (the
    /// device not yet caught up with the events).
    /// </summary>
    [Theory]
    [InlineData("E+ E-")] // pressed and let go within one poll: only the events have it
    [InlineData("E+ E- | P+ | P-")] // the polls catch up a frame later and must not click again
    [InlineData("E+ | P+ | E- | P-")]
    [InlineData("P+ | E+ | P- | | E-")] // the polls first, the events after
    [InlineData("P+ P- E+ E-")]
    [InlineData("P+ | P-")] // a press the events left out (they count presses over the window only)
    [InlineData("far E+ E- | P+ | P-")]
    public void A_click_counts_once_whichever_source_sees_it_first(string script)
    {
        var spinner = sim.Scene.Find("Spinner")!.Transform;
        device.PointerPosition = SpinButton;
        Frame();
        Frame();
        foreach (string frame in script.Split('|'))
        {
            var samples = frame.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select<string, Action>(step => step switch
            {
                "E+" => () => clicks.Edges.Enqueue(new ButtonEdge(PointerButton.Left, true, SpinButton)),
                "E-" => () => clicks.Edges.Enqueue(new ButtonEdge(PointerButton.Left, false, null)),
                "P+" => () => device.Held = true,
                "P-" => () => device.Held = false,
                "far" => () => device.PointerPosition = new Vector2(100, 1200),
                _ => throw new ArgumentException(step),
            }).ToArray();
            Frame(samples);
            device.PointerPosition = SpinButton;
        }
        var at = spinner.Position;
        for (int i = 0; i < 10; i++) Frame();
        // One click stops the spinner; none, or two, leave it turning.
        Assert.Equal(at, spinner.Position);
    }

    [Fact]
    public void Clicks_the_polls_missed_do_not_swallow_a_later_click_only_the_polls_see()
    {
        var merge = new ButtonMerge(1, () => now);
        Assert.True(merge.Event(0, down: true));
        Assert.True(merge.Event(0, down: false));
        // Within the note's life, the polls' sight of that click is dropped.
        now += ButtonMerge.NoteSeconds / 2;
        Assert.False(merge.Polled(0, down: true));
        Assert.False(merge.Polled(0, down: false));
        merge.Event(0, down: true);
        merge.Event(0, down: false);
        // Long after, a press only the polls see counts.
        now += ButtonMerge.NoteSeconds * 2;
        Assert.True(merge.Polled(0, down: true));
        Assert.True(merge.IsHeld(0));
        Assert.True(merge.Polled(0, down: false));
    }
}
