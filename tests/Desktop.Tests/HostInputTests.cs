using System.Numerics;
using Gunwright.Desktop.Platform;
using Gunwright.Engine.Input;
using Gunwright.Engine.Rendering;
using Gunwright.Engine.Runtime;
using Gunwright.Engine.UI;
using Gunwright.Game.Core;

namespace Gunwright.Desktop.Tests;

public sealed class HostInputTests : IDisposable
{
    private const int Width = 720;
    private const int Height = 1280;

    private readonly string folder = Path.Combine(Path.GetTempPath(), "gunwright-desktop-tests", Guid.NewGuid().ToString("N"));
    private readonly Simulation sim;
    private readonly HostInput input = new();
    private readonly FakeDevice device = new();

    public HostInputTests()
    {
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
}
