/*
 * Drives a player built from the authored template through scripted stick input and checks how it
 * moves, turns, animates, stops and registers itself. The constructor lays out the scene afresh
 * for each case: input source, on-screen stick, four walls, baked surface, then the GameManager,
 * which a player needs at the moment it is instantiated. A typical case calls Spawn, then Steer,
 * then ActivePlayer, and only then records a position and runs frames. That order matters, because
 * Steer itself runs frames and ActivePlayer takes the first movement step at once.
 */
using System.Numerics;
using Gunwright.Engine.Animation;
using Gunwright.Engine.Content;
using Gunwright.Engine.Input;
using Gunwright.Engine.Mathematics;
using Gunwright.Engine.Navigation;
using Gunwright.Engine.Physics;
using Gunwright.Engine.Runtime;
using Gunwright.Engine.UI;
using Gunwright.Game.Actors;
using Gunwright.Game.Core;

namespace Gunwright.Game.Tests.Actors;

/// <summary>
/// The authored player character in a walled room of 10 by 10 with a baked surface, a
/// registry and an on-screen stick steered by a scripted gamepad.
/// </summary>
public sealed class PlayerMovementTests
{
    private const float Room = 10f;
    private static readonly Vector3 Centre = new(5f, 0f, 5f);

    private readonly Simulation sim = Frames.NewSimulation();
    private readonly ContentLibrary library;
    private readonly ScriptedInput script = new();
    private readonly Joystick stick;
    private readonly NavigationSurface surface;

    public PlayerMovementTests()
    {
        string content = GameWorld.FindContentFolder();
        library = GameWorld.Library(content);
        // Slow enough that the numbers in the cases are easy to read.
        library.AddTemplate("slow_player", """
            { "template": "player", "components": [ { "type": "Player", "startSpeedMove": 2, "speedRotationDirection": 3 } ] }
            """);

        InputSystem.For(sim).Source = script;
        EventSystem.For(sim).SetScreenSize(1080, 1920);
        var hud = sim.Scene.CreateObject("HUD");
        hud.AddComponent<Canvas>();
        var area = sim.Scene.CreateObject("Stick", hud.Transform).AddComponent<RectTransform>();
        area.Stretch();
        // With no dead zone the scripted deflection reaches Direction unchanged, which the exact
        // comparison in Steer relies on.
        stick = area.SceneObject.AddComponent(new Joystick { GamepadDeadZone = 0f, Mode = JoystickMode.Fixed });

        // Each tuple is a wall's footprint as two corners in x and z, turned into a centre and a
        // size. The first, (-1, -1) to (11, 0), gives a box centred at (5, 1, -0.5) and measuring
        // 12 by 2 by 1. The two walls along x run one unit past the room at both ends, so the
        // corners are closed.
        foreach (var (x0, z0, x1, z1) in new[] { (-1f, -1f, Room + 1f, 0f), (-1f, Room, Room + 1f, Room + 1f), (-1f, 0f, 0f, Room), (Room, 0f, Room + 1f, Room) })
        {
            var wall = sim.Scene.CreateObject("Wall");
            wall.Transform.Position = new Vector3((x0 + x1) / 2f, 1f, (z0 + z1) / 2f);
            wall.AddComponent(new BoxCollider { Size = new Vector3(x1 - x0, 2f, z1 - z0) });
        }
        // The bake comes after the walls, so they are in the scene when the surface is built.
        surface = sim.Scene.CreateObject("Surface").AddComponent(new NavigationSurface { agentRadius = 0.4f });
        surface.BuildNavMesh();
        sim.Scene.CreateObject("Game").AddComponent(new GameManager { Joystick = stick, NavigationSurface = surface });
    }

    /// <summary>The character created and through its start step, standing at the room's centre facing +z.</summary>
    private Player Spawn(string template = "slow_player", float frameSeconds = Frames.Sixtieth)
    {
        var player = sim.Scene.Instantiate(library.Get(template), Centre, Quaternion.Identity).GetComponent<Player>()!;
        sim.RunFrames(1, frameSeconds);
        return player;
    }

    /// <summary>
    /// Runs the simulation until the scripted frames are used up, so time passes here. Called
    /// before ActivePlayer, it leaves the character in place; called later, it would add movement
    /// to the measured distance. The last deflection stays in force for the frames that follow.
    /// </summary>
    private void Steer(float h, float v, float frameSeconds = Frames.Sixtieth)
    {
        script.LeftStick(new Vector2(h, v));
        sim.RunUntil(() => script.PendingFrames == 0, 10, "the stick script never ran", frameSeconds);
        Assert.Equal(new Vector2(h, v), stick.Direction);
    }

    private static float Float(Player player, string name) => player.GetComponent<Animator>()!.GetFloat(name);

    private static Vector3 Forward(Player player) => player.Transform.Forward;

    /// <summary>
    /// Compares by straight-line distance, not per coordinate, and accepts a distance equal to the
    /// tolerance. A NaN coordinate fails, since no comparison with NaN is true.
    /// </summary>
    private static void Close(Vector3 expected, Vector3 actual, float tolerance = 1e-5f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    /// <summary>
    /// Uses the shipped template instead of the slow one, so the speeds 5 and 10 are the authored
    /// values.
    /// </summary>
    [Fact]
    public void The_template_registers_a_still_character_with_its_bar_hidden_and_its_agent_off()
    {
        var player = Spawn("player");

        Assert.Same(player, GameManager.Instance.Player);
        Assert.False(player.GetComponent<NavigationAgent>()!.Enabled);
        Assert.Equal(5f, player.CurrentSpeedMove);
        Assert.Equal(10f, player.SpeedRotationDirection);
        Assert.Equal(TypeGun.None, player.StartTypeGun);
        Assert.Same(player.SceneObject.Find("Body/GunPosition"), player.GunPosition);
        Assert.False(player.SceneObject.Find("HealthBar/Visual")!.ActiveSelf);
        Assert.Equal(100f, player.HealthBar.GetCountHealth());
        Assert.True(player.GetComponent<CapsuleCollider>()!.IsTrigger);
        player.GetComponent<Animator>()!.Controller!.Validate(AnimationParameters.All);
    }

    [Fact]
    public void Before_the_level_starts_the_stick_moves_nothing()
    {
        var player = Spawn();
        Steer(1f, 0f);
        sim.RunFrames(30);

        Assert.Equal(Centre, player.Transform.Position);
        Close(Vector3.UnitZ, Forward(player));
        Assert.Equal(0f, Float(player, AnimationParameters.Vertical));
        Assert.False(player.GetComponent<NavigationAgent>()!.Enabled);
    }

    /// <summary>
    /// The third column is stick vector times its length times the speed of 2. For (0.3, 0.4) the
    /// length is 0.5, so the character covers (0.3, 0, 0.4) in a second, a distance of 0.5, which
    /// is 2 times 0.5 squared.
    /// </summary>
    public static TheoryData<float, float, Vector3> Sticks => new()
    {
        { 0f, 0f, Vector3.Zero },
        { 0.5f, 0f, new Vector3(0.5f, 0f, 0f) },                   // a quarter of the speed at half deflection
        { 0.6f, 0.8f, new Vector3(1.2f, 0f, 1.6f) },              // full deflection on a slant: the whole speed
        { 0.70710677f, -0.70710677f, new Vector3(1.4142135f, 0f, -1.4142135f) },
        { 0f, -1f, new Vector3(0f, 0f, -2f) },
        { 0.3f, 0.4f, new Vector3(0.3f, 0f, 0.4f) },              // half deflection on a slant
    };

    [Theory]
    [MemberData(nameof(Sticks))]
    public void The_character_runs_at_its_speed_times_the_square_of_the_deflection(float h, float v, Vector3 perSecond)
    {
        var player = Spawn();
        Steer(h, v);
        player.ActivePlayer();
        // Taken after ActivePlayer, so the step made on starting is left out. The 60 frames of a
        // sixtieth that follow make one second, and the distance can be read as a speed.
        var before = player.Transform.Position;
        sim.RunFrames(60);

        Close(perSecond, player.Transform.Position - before, 1e-3f);
        // A centred stick has no direction to turn to, so the heading from the spawn has to
        // survive.
        if (h == 0f && v == 0f) Close(Vector3.UnitZ, Forward(player));
    }

    [Fact]
    public void Starting_the_movement_twice_leaves_one_routine()
    {
        var player = Spawn();
        Steer(1f, 0f);
        player.ActivePlayer();
        player.ActiveMovePlayer();
        player.ActivePlayer();
        var before = player.Transform.Position;
        sim.RunFrames(60);

        // A second movement routine would add its own steps and carry the character 4 units in
        // this second instead of 2.
        Close(new Vector3(2f, 0f, 0f), player.Transform.Position - before, 1e-3f);
    }

    [Theory]
    [InlineData(1f, 0f)]   // a quarter turn
    [InlineData(0f, -1f)]  // straight behind
    [InlineData(-0.6f, 0.8f)]
    public void The_turn_is_bounded_per_frame_and_ends_on_the_stick(float h, float v)
    {
        // At 3 radians per second, a frame of 0.1 s allows a turn of 0.3 radians. Half a turn,
        // about 3.14, then takes 11 steps, so the 20 passes below are enough for every case.
        const float frame = 0.1f;
        var player = Spawn(frameSeconds: frame);
        Steer(h, v, frame);
        var goal = Vector3.Normalize(new Vector3(h, 0f, v));
        var previous = Forward(player);
        // The first turn step happens inside this call, which is why the loop measures before it
        // runs a frame.
        player.ActivePlayer();
        for (int i = 0; i < 20; i++)
        {
            var now = Forward(player);
            float turned = MathX.Angle(previous, now) * Rotations.Deg2Rad;
            float left = MathX.Angle(previous, goal) * Rotations.Deg2Rad;
            // The step is the smaller of the bound and the angle left. For (-0.6, 0.8), about
            // 0.644 radians from +z, the steps are 0.3, 0.3, 0.044 and then 0, so the turn neither
            // overshoots nor swings back.
            Assert.Equal(MathF.Min(0.3f, left), turned, 3);
            // The heading must stay level, even when turning straight behind, where a rotation
            // could also go over the top.
            Assert.Equal(0f, now.Y, 5);
            previous = now;
            sim.RunFrames(1, frame);
        }
        Close(goal, Forward(player), 1e-4f);
    }

    public static TheoryData<bool, float, float, float, float> Animations => new()
    {
        { false, 0f, 0f, 0f, 0f },
        { false, 0f, -1f, 0f, 1f },      // a length, never backwards
        { false, 0.3f, 0.4f, 0f, 0.5f },
        { true, 0f, -1f, 0f, -1f },      // raw axes while fighting
        { true, 0.6f, 0.8f, 0.6f, 0.8f },
    };

    /// <summary>
    /// Outside a fight Vertical is the plain length of the deflection, not its square as for the
    /// speed: (0.3, 0.4) animates at 0.5 while the character moves at a quarter of its speed.
    /// </summary>
    [Theory]
    [MemberData(nameof(Animations))]
    public void The_walk_parameters_follow_the_stick(bool fighting, float h, float v, float horizontal, float vertical)
    {
        var player = Spawn();
        player.IsActiveFight = fighting;
        Steer(h, v);
        player.ActivePlayer();
        sim.RunFrames(2);

        Assert.Equal(horizontal, Float(player, AnimationParameters.Horizontal), 5);
        Assert.Equal(vertical, Float(player, AnimationParameters.Vertical), 5);
    }

    [Fact]
    public void Fighting_the_stick_moves_but_no_longer_turns_the_character()
    {
        var player = Spawn();
        player.IsActiveFight = true;
        Steer(0f, -1f);
        player.ActivePlayer();
        var before = player.Transform.Position;
        sim.RunFrames(30);

        // Half a second at speed 2 gives one unit backwards, while the heading stays on +z.
        Close(new Vector3(0f, 0f, -1f), player.Transform.Position - before, 1e-3f);
        Close(Vector3.UnitZ, Forward(player));
    }

    [Fact]
    public void Off_the_surface_the_character_stands_but_still_turns_and_animates()
    {
        var player = Spawn();
        Steer(1f, 0f);
        player.ActivePlayer();
        // Removed after the movement has started, so the running routine has to cope with losing
        // the surface under the character.
        surface.RemoveData();
        var before = player.Transform.Position;
        sim.RunFrames(60);

        Assert.Equal(before, player.Transform.Position);
        // One second allows 3 radians of turn, more than the quarter turn of about 1.57 needed
        // here.
        Close(Vector3.UnitX, Forward(player), 1e-4f);
        Assert.Equal(1f, Float(player, AnimationParameters.Vertical), 5);
    }

    [Fact]
    public void Stopping_all_updates_stands_the_character_still_at_rest_with_its_agent_on()
    {
        var player = Spawn();
        Steer(0.6f, 0.8f);
        player.ActivePlayer();
        sim.RunFrames(10);
        player.StopAllUpdates();
        var stoppedAt = player.Transform.Position;
        var facing = Forward(player);
        sim.RunFrames(30);

        Assert.Equal(stoppedAt, player.Transform.Position);
        Assert.Equal(facing, Forward(player));
        Assert.Equal(0f, Float(player, AnimationParameters.Horizontal));
        Assert.Equal(0f, Float(player, AnimationParameters.Vertical));
        // The agent is off from the spawn on; StopAllUpdates is what switches it on.
        Assert.True(player.GetComponent<NavigationAgent>()!.Enabled);

        player.StopAllUpdates();   // again: nothing left to stop
        player.ActivePlayer();
        sim.RunFrames(30);
        Assert.NotEqual(stoppedAt, player.Transform.Position);
    }

    [Fact]
    public void Stopping_the_movement_alone_keeps_the_walk_animating()
    {
        var player = Spawn();
        Steer(0f, 1f);
        player.ActivePlayer();
        player.StopMovePlayer();
        var stoppedAt = player.Transform.Position;  // the first step ran as the movement started
        sim.RunFrames(30);

        Assert.Equal(stoppedAt, player.Transform.Position);
        // Movement and animation stop separately: StopMovePlayer ends only the steps, and Vertical
        // goes on following the held stick.
        Assert.Equal(1f, Float(player, AnimationParameters.Vertical), 5);
    }

    /// <summary>
    /// The newest character takes the registry's place. When an older one is removed it may clear
    /// that place only if it still holds it, otherwise the living successor would be lost.
    /// </summary>
    [Fact]
    public void The_registry_lets_go_of_a_removed_character_but_not_of_its_successor()
    {
        var first = Spawn();
        var second = Spawn();
        Assert.Same(second, GameManager.Instance.Player);
        sim.Scene.Destroy(first.SceneObject);
        sim.RunFrames(1);
        Assert.Same(second, GameManager.Instance.Player);
        sim.Scene.Destroy(second.SceneObject);
        sim.RunFrames(1);
        Assert.Null(GameManager.Instance.Player);
    }

    [Fact]
    public void A_character_without_a_registry_in_the_scene_is_refused_by_name()
    {
        var other = Frames.NewSimulation();
        // The refusal comes from Instantiate itself, before any frame has run.
        var error = Assert.Throws<InvalidOperationException>(() => other.Scene.Instantiate(library.Get("player")));
        Assert.Contains("GameManager", error.Message);
    }
}
