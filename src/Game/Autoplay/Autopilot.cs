using System.Numerics;
using Gunwright.Engine.Input;
using Gunwright.Engine.Mathematics;
using Gunwright.Engine.Navigation;
using Gunwright.Engine.Rendering;
using Gunwright.Engine.Runtime;
using Gunwright.Engine.Scenes;
using Gunwright.Engine.UI;
using Gunwright.Game.Actors;
using Gunwright.Game.Core;
using Gunwright.Game.GunParts;
using Gunwright.Game.Progress;
using Gunwright.Game.UI;
using Gunwright.Game.World;

namespace Gunwright.Game.Autoplay;

public enum AutopilotMode
{
    /// <summary>Plays to win: fights, fetches, buys upgrades, presses on.</summary>
    Play,

    /// <summary>
    /// Taps start and walks to the nearest gun, then stands still for good. Without a gun
    /// taken no wave ever starts, so this is the least a level can be played and still be lost.
    /// </summary>
    Idle,
}

/// <summary>
/// A player made of code. It is the simulation's input source and writes only what a
/// player's finger would: it taps the HUD's controls at their places on the screen and
/// steers by dragging the on-screen stick. What it decides from is the scene as the last
/// frame left it (the character, the enemies, the items lying about, the walkable grid),
/// never a shortcut into the game's rules.
/// </summary>
public sealed class Autopilot : IInputSource
{
    public const float DefaultScreenWidth = 1080f, DefaultScreenHeight = 1920f;

    /// <summary>Pause after a control appears before it is pressed, as a person would.</summary>
    public const float ReactionSeconds = 0.4f;

    /// <summary>After a win, time for the last coins to fly in before moving on.</summary>
    public const float AfterWinSeconds = 1.2f;

    private readonly Simulation sim;
    private readonly PathFollower paths = new();
    private readonly FightPlanner planner = new();
    private readonly List<GunPickUp> pickups = new();
    private readonly List<GunPart> parts = new();
    private readonly List<Coin> coins = new();
    private Threat[] threats = new Threat[32];

    /// <summary>Frames between two decisions of where to go: a person's reaction, and a twentieth of the cost.</summary>
    public const int DecideEvery = 3;

    private bool holding;
    private int sinceDecision = DecideEvery;
    private Vector2 decided;
    private Vector2? item;
    private int sinceItemSearch;
    private Vector2 stickAnchor;
    private float controlSeen;
    private int shownControl = -1;
    private float clickCooldown;

    public Autopilot(Simulation simulation, AutopilotMode mode = AutopilotMode.Play)
    {
        sim = simulation ?? throw new ArgumentNullException(nameof(simulation));
        Mode = mode;
    }

    public AutopilotMode Mode { get; }

    /// <summary>Upgrades it pressed a buy button for, whether or not the purchase went through.</summary>
    public int UpgradeClicks { get; private set; }

    /// <summary>
    /// Makes this the simulation's input, on a phone-shaped screen when the host has given
    /// none (a headless run has no window to measure).
    /// </summary>
    public static Autopilot Install(Simulation simulation, AutopilotMode mode = AutopilotMode.Play)
    {
        var ui = EventSystem.For(simulation);
        if (ui.ScreenSize.X <= 0f || ui.ScreenSize.Y <= 0f) ui.SetScreenSize(DefaultScreenWidth, DefaultScreenHeight);
        var screen = ui.ScreenSize;
        RenderWorld.Of(simulation).SetScreenSize((int)screen.X, (int)screen.Y);
        var pilot = new Autopilot(simulation, mode);
        InputSystem.For(simulation).Source = pilot;
        return pilot;
    }

    public void Poll(InputReport report)
    {
        float dt = sim.Time.DeltaTime;
        clickCooldown -= dt;
        var ui = Singleton<GameUI>.Find();
        var registry = Singleton<GameManager>.Find();
        var core = Singleton<GameCore>.Find();
        if (ui == null || registry == null || core == null) return;

        int control = ShownControl(ui);
        if (control != shownControl)
        {
            shownControl = control;
            controlSeen = 0f;
        }
        else controlSeen += dt;
        if (control >= 0)
        {
            // A control wants a tap: the finger leaves the stick first.
            if (Release(report)) return;
            float wait = control == 2 ? AfterWinSeconds : ReactionSeconds;
            if (controlSeen < wait || clickCooldown > 0f) return;
            if (control == 0 && Mode == AutopilotMode.Play && ui.UIUpgradeScreen.Live() && TryBuyUpgrade(report, ui.UIUpgradeScreen)) return;
            TapControl(report, ui.Buttons[control]);
            return;
        }

        var player = registry.Player;
        var grid = registry.NavigationSurface?.Grid;
        if (!player.Live() || !player.SceneObject.ActiveInHierarchy || grid == null || core.isGameOver)
        {
            Release(report);
            return;
        }
        if (player.IsActiveGame && Mode == AutopilotMode.Idle)
        {
            Release(report);
            return;
        }
        if (++sinceDecision >= DecideEvery)
        {
            var at = Flat(player.Transform.Position);
            float since = dt * sinceDecision;
            decided = player.IsActiveGame ? Fight(grid, registry, player, at, since) : ToNearestPickup(grid, at, since);
            sinceDecision = 0;
        }
        Steer(report, registry.Stick, decided);
    }

    /// <summary>The level control on screen now (0 start, 1 restart, 2 next), or -1.</summary>
    private static int ShownControl(GameUI ui)
    {
        for (int i = 0; i < ui.Buttons.Length; i++)
            if (ui.Buttons[i].Live() && ui.Buttons[i].ActiveInHierarchy) return i;
        return -1;
    }

    private Vector2 ToNearestPickup(NavigationGrid grid, Vector2 at, float dt)
    {
        // The scene appends what it finds: the lists are emptied first, or they grow level after level.
        pickups.Clear();
        sim.Scene.FindAll(pickups);
        GunPickUp? nearest = null;
        float best = float.PositiveInfinity;
        foreach (var p in pickups)
        {
            if (!p.Live() || p.SceneObject.IsDestroyPending) continue;
            float d = paths.RouteLength(grid, at, Flat(p.Transform.Position));
            if (d < best)
            {
                best = d;
                nearest = p;
            }
        }
        return nearest == null ? Vector2.Zero : paths.Steer(grid, at, Flat(nearest.Transform.Position), dt);
    }

    private Vector2 Fight(NavigationGrid grid, GameManager registry, Player player, Vector2 at, float dt)
    {
        int count = 0;
        var spawner = registry.EnemySpawner;
        if (spawner.Live())
        {
            foreach (var enemy in spawner.AllEnemies)
            {
                if (!enemy.Live() || enemy.IsDead || !enemy.SceneObject.ActiveInHierarchy) continue;
                if (count == threats.Length) Array.Resize(ref threats, threats.Length * 2);
                var agent = enemy.GetComponent<NavigationAgent>();
                float reach = agent != null ? agent.stoppingDistance : 1.5f;
                float weight = enemy.StrikeDamage / MathF.Max(0.2f, enemy.SpeedFight) / 15f;
                threats[count++] = new Threat(Flat(enemy.Transform.Position), reach, MathF.Max(0.3f, weight));
            }
        }
        var target = player.FightTarget;
        // The gun's own line, not the walking surface's sight: a prop or a door frame the
        // surface sees past still stops every bullet, and a pilot that stood "engaged" behind
        // one, with enemies that cannot reach it, would stand there for good.
        bool engaged = player.IsActiveFight && target.Live() && player.HasLineOfFire;
        // Items are looked for less often: they lie still, and finding them walks the whole scene.
        if (++sinceItemSearch >= 4)
        {
            sinceItemSearch = 0;
            item = NearestItem(at);
        }
        float aimLag = 0f;
        if (engaged)
        {
            float toTarget = MathX.Heading(target!.Transform.Position - player.Transform.Position);
            aimLag = MathF.Abs(MathX.DeltaAngle(MathX.Heading(player.Transform.Forward), toTarget));
        }
        return planner.Decide(grid, at, threats.AsSpan(0, count), item, engaged, paths, dt, aimLag);
    }

    /// <summary>
    /// The gun parts and the coins lying about, in scene order. Both are made straight into
    /// the level, so its own objects hold them all: a look through those finds what a walk of
    /// the whole scene finds, without going through every body of a crowd of hundreds.
    /// </summary>
    private void FindItems()
    {
        parts.Clear();
        coins.Clear();
        if (Bot.LevelParent() is not { } level)
        {
            sim.Scene.FindAll(parts);
            sim.Scene.FindAll(coins);
            return;
        }
        var placed = level.Children;
        for (int i = 0; i < placed.Count; i++)
        {
            var item = placed[i].SceneObject;
            if (!item.ActiveInHierarchy) continue;
            item.GetComponents(parts);
            item.GetComponents(coins);
        }
    }

    /// <summary>The nearest gun part or uncollected coin lying in the level.</summary>
    private Vector2? NearestItem(Vector2 at)
    {
        Vector2? best = null;
        float bestDistance = float.PositiveInfinity;
        FindItems();
        foreach (var part in parts)
            if (part.Live() && !part.SceneObject.IsDestroyPending) Consider(Flat(part.Transform.Position));
        foreach (var coin in coins)
            if (coin.Live() && !coin.IsActive) Consider(Flat(coin.Transform.Position));
        return best;

        void Consider(Vector2 p)
        {
            float d = Vector2.DistanceSquared(at, p);
            if (d < bestDistance)
            {
                bestDistance = d;
                best = p;
            }
        }
    }

    /// <summary>Presses the buy button of the cheapest upgrade the coins cover, if any.</summary>
    private bool TryBuyUpgrade(InputReport report, UIUpgradeScreen screen)
    {
        var data = Singleton<GameData>.Find();
        if (data == null) return false;
        UIUpgradePanel? cheapest = null;
        int price = int.MaxValue;
        // Health first on a tie: it is what keeps a run going.
        Offer(screen.healthUpgragePanel, UIUpgradeScreen.Price(data.HealthLevel));
        Offer(screen.speedUpgragePanel, UIUpgradeScreen.Price(data.SpeedLevel));
        Offer(screen.incomeUpgragePanel, UIUpgradeScreen.Price(data.IncomeLevel));
        if (cheapest?.fillbutton == null || !TapControl(report, cheapest.fillbutton.SceneObject)) return false;
        UpgradeClicks++;
        return true;

        void Offer(UIUpgradePanel? panel, int cost)
        {
            if (panel.Live() && panel.SceneObject.ActiveInHierarchy && cost <= data.Money && cost < price)
            {
                cheapest = panel;
                price = cost;
            }
        }
    }

    /// <summary>A tap on the control, at a point of it that the pointer really reaches; false when none does yet.</summary>
    private bool TapControl(InputReport report, SceneObject control)
    {
        var button = control.GetComponent<Button>() ?? control.GetComponentInChildren<Button>();
        if (button == null || !TryPointOn(button.SceneObject, out var point)) return false;
        report.MovePointer(point);
        report.PressPointer();
        report.ReleasePointer();
        clickCooldown = 0.15f;
        return true;
    }

    /// <summary>A screen point over <paramref name="target"/> that no other element covers.</summary>
    private bool TryPointOn(SceneObject target, out Vector2 point, float heightShare = 0.5f)
    {
        point = default;
        var rect = target.GetComponent<RectTransform>();
        if (rect == null || !rect.Geometry.IsValid) return false;
        var bounds = rect.Geometry.ScreenBounds;
        var start = new Vector2(bounds.Center.X, bounds.Y + bounds.Height * heightShare);
        var events = EventSystem.For(sim);
        // The point asked for first, then a grid round it, from the middle out.
        for (int ring = 0; ring <= 3; ring++)
        {
            for (int ix = -ring; ix <= ring; ix++)
            {
                for (int iy = -ring; iy <= ring; iy++)
                {
                    if (Math.Max(Math.Abs(ix), Math.Abs(iy)) != ring) continue;
                    var p = new Vector2(start.X + ix * bounds.Width / 8f, start.Y + iy * bounds.Height / 8f);
                    if (!bounds.Contains(p)) continue;
                    var hit = events.Raycast(p);
                    if (hit != null && (hit.SceneObject == target || hit.Transform.IsChildOf(target.Transform)))
                    {
                        point = p;
                        return true;
                    }
                }
            }
        }
        return false;
    }

    private void Steer(InputReport report, Joystick stick, Vector2 direction)
    {
        if (direction == Vector2.Zero)
        {
            Release(report);
            return;
        }
        if (!holding)
        {
            // Low on the screen, where a thumb rests and the stick hides none of the fight.
            if (!TryPointOn(stick.SceneObject, out stickAnchor, heightShare: 0.3f)) return;
            report.MovePointer(stickAnchor);
            report.PressPointer();
            holding = true;
            return;
        }
        var screen = EventSystem.For(sim).ScreenSize;
        // Further than the stick's reach: the knob goes to the rim, full speed.
        float reach = 0.2f * MathF.Min(screen.X, screen.Y);
        report.MovePointer(stickAnchor + Vector2.Normalize(direction) * reach);
    }

    /// <summary>Lifts the finger off the stick; true when it was down.</summary>
    private bool Release(InputReport report)
    {
        if (!holding) return false;
        report.MovePointer(stickAnchor);
        report.ReleasePointer();
        holding = false;
        planner.Reset();
        return true;
    }

    private static Vector2 Flat(Vector3 v) => new(v.X, v.Z);
}
