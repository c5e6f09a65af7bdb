/*
 * Checks the targeting, turning, damage, death burst and animation calls of Bot through Dummy, a
 * subclass that only opens protected methods. The constructor builds a library with two JSON
 * templates, Actor copies "dummy" into the scene, and Point makes bare objects to aim at. A test
 * then calls the bot directly, stepping the simulation first where a destroyed object or a frame
 * time matters. xUnit makes a new instance for each test, so sim and library start fresh, while
 * the static Controller is shared.
 */
using System.Numerics;
using Gunwright.Engine.Animation;
using Gunwright.Engine.Content;
using Gunwright.Engine.Mathematics;
using Gunwright.Engine.Rendering;
using Gunwright.Engine.Runtime;
using Gunwright.Engine.Scenes;
using Gunwright.Game.Actors;

namespace Gunwright.Game.Tests.Actors;

/// <summary>An actor with nothing of its own, opening the base's protected operations to the tests.</summary>
public sealed class Dummy : Bot
{
    public SceneObject? Near(params SceneObject?[] objects) => GetNearTarget(objects);

    public void Look(SceneObject target) => LookAtTarget(target);

    public void Burst() => SpawnDestroyEffect();
}

public sealed class BotTests
{
    private static readonly AnimatorController Controller = Actors();

    private readonly Simulation sim = Frames.NewSimulation();
    private readonly ContentLibrary library;

    public BotTests()
    {
        // Scanning Bot's assembly doesn't reach this one, so Dummy is added by hand; without it
        // the "Dummy" type in the template below would have no class to resolve to.
        var types = new ComponentTypes(typeof(Bot).Assembly);
        types.Add(typeof(Dummy));
        library = new ContentLibrary(new ContentOptions { Types = types, Assets = new AssetResolver().Register([Controller]) });
        // Particle systems sit on the root, a child and a grandchild, the last under a node with
        // none, so a colouring that stopped at direct children would miss Puff.
        library.AddTemplate("burst", """
            { "name": "Burst", "rotation": [0, 45, 0], "components": [ { "type": "ParticleSystem", "Looping": false } ],
              "children": [ { "name": "Sparks", "components": [ { "type": "ParticleSystem" } ] },
                            { "name": "Smoke", "children": [ { "name": "Puff", "components": [ { "type": "ParticleSystem" } ] } ] } ] }
            """);
        library.AddTemplate("dummy", """
            { "name": "Dummy",
              "components": [ { "type": "Animator", "Controller": "actor" },
                              { "type": "Dummy", "speedRotateToTarget": 5, "animator": "@", "_healthBar": "@HealthBar",
                                "colorEffect": "#FF4020", "effectDestroyTemplate": "burst" } ],
              "children": [ { "name": "HealthBar", "components": [ { "type": "HealthBar", "Health": 30, "fillImage": "@HealthBar" },
                                                                   { "type": "Image" } ] } ] }
            """);
    }

    private static AnimatorController Actors()
    {
        var controller = new AnimatorController("actor")
            .AddFloat("Horizontal").AddFloat("Vertical").AddBool("Shoot").AddBool("Run").AddFloat("FightTimer").AddTrigger("Idle");
        controller.Validate(AnimationParameters.All);
        return controller;
    }

    private Dummy Actor(Vector3 at = default) =>
        sim.Scene.Instantiate(library.Get("dummy"), at, Quaternion.Identity).GetComponent<Dummy>()!;

    private SceneObject Point(float x, float y, float z)
    {
        var point = sim.Scene.CreateObject("Point");
        point.Transform.Position = new Vector3(x, y, z);
        return point;
    }

    [Fact]
    public void The_nearest_candidate_counts_height_and_the_earlier_wins_a_tie()
    {
        var bot = Actor();
        var high = Point(3, 4, 0);     // 5 away
        var level = Point(0, 0, 4.5f); // 4.5 away
        // On the ground plane alone high would be 3 away and beat level's 4.5; it loses only
        // because its height makes it 5.
        Assert.Same(level, bot.Near(high, level));

        var a = Point(2, 0, 0);
        var b = Point(0, 0, -2);
        Assert.Same(a, bot.Near(a, b));
        Assert.Same(b, bot.Near(b, a));
    }

    [Fact]
    public void Destroyed_and_missing_candidates_are_passed_over()
    {
        var bot = Actor();
        var gone = Point(0, 0, 1);
        var a = Point(4, 0, 0);
        var b = Point(2, 0, 0);
        var alsoGone = Point(0, 0, 0.5f);
        sim.Scene.Destroy(gone);
        sim.Scene.Destroy(alsoGone);
        sim.RunFrames(1);
        // The destroyed points, at 1 and 0.5, are nearer than b at 2 and would win if they still
        // counted.
        Assert.Same(b, bot.Near(gone, null, a, b));
        Assert.Null(bot.Near(gone, alsoGone));
        Assert.Null(bot.Near());
    }

    private static float Heading(Dummy bot) => MathX.Heading(bot.Transform.Forward);

    [Fact]
    public void Turning_to_a_target_takes_a_share_of_the_way_each_frame_about_the_vertical_only()
    {
        var bot = Actor();
        var target = Point(10, 5, 0); // to the right, and above
        // Look turns by the last frame's time, so this frame must come first: it sets the step to
        // 0.1 s, which each later Look call reuses.
        sim.RunFrames(1, 0.1f);
        bot.Look(target);
        // Half of the way (5 per second × 0.1 s), by normalised interpolation: 45 degrees for a quarter turn.
        Assert.Equal(45f, Heading(bot), 2);
        // Each call halves what is left, 45 degrees, then 22.5, and so on, so forty calls end at
        // 90 within the tolerance.
        for (int i = 0; i < 40; i++) bot.Look(target);
        Assert.Equal(90f, Heading(bot), 2);
        Assert.True(Vector3.Distance(Vector3.UnitY, bot.Transform.Up) < 1e-4f, "the actor stays upright");
    }

    [Fact]
    public void A_target_straight_above_leaves_the_heading_alone()
    {
        var bot = Actor();
        bot.Transform.Rotation = Rotations.Euler(0, 30, 0);
        sim.RunFrames(1, 0.1f);
        // The offset has no horizontal part, so there is no heading to turn to; starting at 30
        // degrees rather than 0 makes a reset visible.
        bot.Look(Point(0, 6, 0));
        Assert.Equal(30f, Heading(bot), 3);
    }

    [Fact]
    public void Damage_never_takes_the_health_below_zero()
    {
        var bot = Actor();
        bot.TakeDamage(12);
        Assert.Equal(18f, bot.HealthBar.GetCountHealth());
        // 18 are left, so 50 would give -32 without the floor at zero.
        bot.TakeDamage(50);
        Assert.Equal(0f, bot.HealthBar.GetCountHealth());
    }

    [Fact]
    public void The_death_burst_shows_at_height_one_in_the_actors_colour_with_its_own_rotation()
    {
        var bot = Actor(new Vector3(2, 3, -1));
        bot.Burst();
        var burst = sim.Scene.Roots.Single(o => o.Name == "Burst");
        Assert.Equal(new Vector3(2, 1, -1), burst.Transform.Position);
        // The actor has no rotation, so the 45 degrees can only be the template's own.
        Assert.Equal(45f, MathX.Heading(burst.Transform.Forward), 3);
        var systems = burst.GetComponentsInChildren<ParticleSystem>();
        Assert.Equal(3, systems.Count);
        Assert.All(systems, ps => Assert.Equal(Color.TryParseHex("#FF4020", out var c) ? c : default, ps.StartColor));
        Assert.False(bot.IsDestroyed);
    }

    [Fact]
    public void Animation_parameters_are_set_by_name_and_kind()
    {
        var bot = Actor();
        var animator = bot.GetComponent<Animator>()!;
        bot.SetAnimation("Vertical", 0.5f);
        bot.SetAnimation("Shoot", true);
        bot.SetAnimation("Idle");
        Assert.Equal((0.5f, true, true), (animator.GetFloat("Vertical"), animator.GetBool("Shoot"), animator.IsTriggerSet("Idle")));
        // Run is declared as a bool, so the float overload must throw; any exception type will do.
        Assert.ThrowsAny<Exception>(() => bot.SetAnimation("Run", 1f));
    }
}
