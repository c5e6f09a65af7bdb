using System.Numerics;
using Gunwright.Engine.Audio;
using Gunwright.Engine.Content;
using Gunwright.Engine.Services;
using Gunwright.Engine.Tests.Storage;
using Gunwright.Game.Actors;
using Gunwright.Game.Core;
using Gunwright.Game.Enemies;
using Gunwright.Game.Progress;

namespace Gunwright.Game.Tests.Actors;

/// <summary>
/// All twelve guns as content ships them, fired on a range of their own: each volley's fan
/// and gunshot, the explosions of the explosive rounds, the flame's short reach, that no gun
/// is far stronger or weaker than the rest against a crowd, and that each, in the
/// character's hands, brings down every enemy kind.
/// </summary>
public sealed class ArsenalTests : IDisposable
{
    private static readonly Lazy<ContentLibrary> Content = new(() => GameWorld.Library(GameWorld.FindContentFolder()));
    private static ContentLibrary Library => Content.Value;

    private readonly ArmouryFixture range = new();
    private readonly TempDataFolder folder = new();
    private static readonly Vector3 ListenerAt = new(0, 15, -10);

    public void Dispose() => folder.Dispose();

    /// <summary>A progress record with sound on, a speaker that records and a listener up where the camera is.</summary>
    private (GameData Data, RecordingAudioBackend Speaker) Hearing()
    {
        folder.Install(range.Sim);
        OutsideServices.InstallRecording(range.Sim);
        var speaker = new RecordingAudioBackend();
        range.Sim.Audio().Install(speaker);
        var data = range.Sim.Scene.CreateObject("GameData").AddComponent<GameData>();
        data.Sound = true;
        var camera = range.Sim.Scene.CreateObject("Camera");
        camera.Transform.Position = ListenerAt;
        camera.AddComponent<AudioListener>();
        return (data, speaker);
    }

    /// <summary>Every gun type but None, with the bullets of its volley and the degrees between them.</summary>
    public static TheoryData<TypeGun, int, float> Volleys => new()
    {
        { TypeGun.Ak, 1, 0 }, { TypeGun.Shot, 5, 8 }, { TypeGun.Pistol, 1, 0 }, { TypeGun.Crossbow, 1, 0 },
        { TypeGun.Minigun, 2, 4 }, { TypeGun.Cowboy, 2, 3 }, { TypeGun.FlamThower, 3, 8 }, { TypeGun.Sniper, 1, 0 },
        { TypeGun.Rpg, 1, 0 }, { TypeGun.Uzi, 3, 4 }, { TypeGun.Revolver, 1, 0 }, { TypeGun.Grenade, 3, 8 },
    };

    /// <summary>The catalogue's gun of <paramref name="type"/> (its template is named after the type), aiming along +z, pulled every frame.</summary>
    private Gun Arm(TypeGun type)
    {
        var gun = range.Sim.Scene.Instantiate(Library.Get(type.ToString())).GetComponent<Gun>()!;
        gun.SceneObject.AddComponent<Trigger>().gun = gun;
        return gun;
    }

    /// <summary>Degrees to the right of +z, seen from above.</summary>
    private static float Heading(Bullet bullet)
    {
        var v = bullet.Body.Velocity;
        return MathF.Atan2(v.X, v.Z) * 180f / MathF.PI;
    }

    [Fact]
    public void Every_gun_type_has_its_row_in_the_table()
    {
        var listed = Volleys.Select(row => (TypeGun)row[0]).ToHashSet();
        Assert.Equal(Enum.GetValues<TypeGun>().Where(t => t != TypeGun.None).ToHashSet(), listed);
    }

    [Theory]
    [MemberData(nameof(Volleys))]
    public void A_gun_loads_as_its_type_and_fires_its_volley_as_a_fan_about_the_aim_with_one_gunshot(TypeGun type, int bullets, float angle)
    {
        var (_, speaker) = Hearing();
        var gun = Arm(type);
        Assert.Equal(type, gun.typeGun);
        range.Sim.RunUntil(() => range.Bullets().Count > 0, 3 * 60, $"{type} never fired");

        var volley = range.Bullets();
        Assert.Equal(bullets, volley.Count);
        var headings = volley.Select(Heading).Order().ToList();
        float spread = bullets == 2 ? 2 * angle : (bullets - 1) * angle;
        Assert.Equal(spread, headings[^1] - headings[0], 2);
        Assert.InRange(headings.Sum() / bullets, -angle - 0.01f, angle + 0.01f);
        Assert.All(volley, b => Assert.True(b.Damage > 0 && b.CountRange > 0 && b.Body.Velocity.Length() > 5f, $"{type}: {b.Damage}, {b.CountRange}"));
        var shot = Assert.Single(speaker.OneShots);
        Assert.StartsWith("shot_", shot.Clip!.Name);
        Assert.Equal(ListenerAt, shot.Position);
    }

    [Fact]
    public void Guns_are_silent_while_the_player_has_sound_off()
    {
        var (data, speaker) = Hearing();
        data.Sound = false;
        Arm(TypeGun.Uzi);
        range.Sim.RunFrames(60);
        Assert.True(range.Bullets().Count > 3, "the gun fired");
        Assert.Empty(speaker.OneShots);
    }

    private const int CrowdSeconds = 6;

    /// <summary>
    /// Damage a gun deals in six seconds to a crowd of fifteen sturdy enemies, three rows
    /// of five, a little over a unit apart, three to six units ahead.
    /// </summary>
    private float CrowdDamage(TypeGun type)
    {
        var crowd = new List<Enemy>();
        for (int row = 0; row < 3; row++)
            for (int column = -2; column <= 2; column++)
                crowd.Add(range.Enemy(new Vector3(column * 1.2f, 0, 3 + 1.5f * row), health: 100_000, radius: 0.45f));
        Arm(type);
        range.Sim.RunFrames(CrowdSeconds * 60);
        return crowd.Sum(e => 100_000 - e.HealthBar.GetCountHealth());
    }

    [Fact]
    public void Against_a_crowd_every_gun_deals_within_forty_percent_of_the_average()
    {
        var damage = Volleys.Select(row => (TypeGun)row[0]).ToDictionary(t => t, t =>
        {
            using var fresh = new ArsenalTests();   // a range of its own for each gun
            return fresh.CrowdDamage(t);
        });
        float mean = damage.Values.Average();
        var report = string.Join(", ", damage.Select(d => $"{d.Key} {d.Value / CrowdSeconds:0}/s"));
        Assert.All(damage, d => Assert.True(MathF.Abs(d.Value - mean) <= 0.4f * mean, $"{d.Key} strays from the average {mean / CrowdSeconds:0}/s: {report}"));
    }

    /// <summary>The explosive rounds and the radius of their burst.</summary>
    [Theory]
    [InlineData("bullet_rpg", 1.3f)]
    [InlineData("bullet_grenade", 1.0f)]
    public void An_explosive_round_hurts_the_enemies_within_its_radius_and_none_beyond(string template, float radius)
    {
        var (_, speaker) = Hearing();
        var hit = range.Enemy(new Vector3(0, 0, 4));
        // The burst is where the round meets the hit enemy's volume, half a unit short of its centre.
        var inside = range.Enemy(new Vector3(radius, 0, 3.5f));
        var beyond = range.Enemy(new Vector3(-(radius + 1.2f), 0, 3.5f));
        var bullet = range.Sim.Scene.Instantiate(Library.Get(template), Vector3.Zero, Quaternion.Identity).GetComponent<Bullet>()!;
        bullet.Damage = 20;
        bullet.CountRange = 1;
        bullet.Body.Velocity = new Vector3(0, 0, 10);

        range.Sim.RunUntil(() => bullet.IsDestroyed, 60, "the round never reached its target");
        range.Sim.RunFrames(1);

        Assert.Equal((80f, 80f, 100f), (hit.HealthBar.GetCountHealth(), inside.HealthBar.GetCountHealth(), beyond.HealthBar.GetCountHealth()));
        Assert.Contains(range.Sim.Scene.FindAll<TimeDestuctionEffect>(), e => Vector3.Distance(e.Transform.Position, new Vector3(0, 0, 3.5f)) < 0.5f);
        Assert.StartsWith("explosion_", Assert.Single(speaker.OneShots).Clip!.Name);
    }

    /// <summary>Every gun with the smallest, the newest and the toughest enemy kind.</summary>
    public static TheoryData<TypeGun, string> InHand()
    {
        var data = new TheoryData<TypeGun, string>();
        foreach (var row in Volleys)
            foreach (string kind in new[] { "enemy_runner", "enemy_charger", "enemy_brute" })
                data.Add((TypeGun)row[0], kind);
        return data;
    }

    [Theory]
    [MemberData(nameof(InHand))]
    public void In_the_characters_hands_every_gun_brings_down_every_enemy_kind_standing_in_reach_within_ten_seconds(TypeGun type, string kind)
    {
        using var world = new PlayerFixture();
        world.Spawn();
        world.Player.SpawnGun(type);
        world.Sim.RunFrames(1);
        // Not released by a spawner, the enemy stands where it is put.
        var enemy = world.SpawnInLevel(kind, new Vector3(0, 0, 4)).GetComponent<Enemy>()!;
        world.Spawner.AllEnemies.Add(enemy);
        world.Player.ActiveFightPlayer();

        world.Sim.RunUntil(() => enemy.IsDestroyed, 10 * 60, $"the {type} left the {kind} at {enemy.HealthBar.GetCountHealth()}");
        Assert.Equal(type, world.Player.CurrentGun!.typeGun);
        Assert.All(world.Bullets(), b => Assert.Same(world.Level.Transform, b.Transform.Parent));
    }

    [Theory]
    [InlineData(TypeGun.FlamThower, 5f, true)]
    [InlineData(TypeGun.FlamThower, 9f, false)]
    [InlineData(TypeGun.Ak, 9f, true)]
    public void The_flame_burns_out_short_of_where_a_rifle_still_reaches(TypeGun type, float distance, bool reached)
    {
        var target = range.Enemy(new Vector3(0, 0, distance));
        Arm(type);
        range.Sim.RunFrames(2 * 60);
        Assert.Equal(reached, target.HealthBar.GetCountHealth() < 100f);
    }
}
