using System.Globalization;
using System.Numerics;
using Gunwright.Engine.Content;
using Gunwright.Engine.Runtime;
using Gunwright.Engine.Scenes;
using Gunwright.Game.Actors;
using Gunwright.Game.Enemies;

namespace Gunwright.Game.Tests.Actors;

/// <summary>Fires its gun every frame, as the player's fight loop does, or resets it while told the line of fire is blocked.</summary>
internal sealed class Trigger : Behaviour
{
    public Gun? gun;
    public bool blocked;

    protected override void Update()
    {
        if (blocked) gun!.ResetGun();
        else gun!.ShootGun();
    }
}

/// <summary>
/// Guns, bullets, enemies and walls written as content snippets, in a world of their own:
/// a gun at the origin aiming along +z, its muzzle half a unit ahead.
/// </summary>
internal sealed class ArmouryFixture
{
    public readonly Simulation Sim = Frames.NewSimulation();
    private readonly ContentLibrary library = ContentSnippets.Library();
    private int made;

    public ArmouryFixture()
    {
        library.AddTemplate("burst", """
            { "name": "Burst", "components": [
              { "type": "ParticleSystem", "Duration": 1, "Looping": false, "RateOverTime": 0 },
              { "type": "TimeDestuctionEffect" } ] }
            """);
    }

    /// <summary>A bullet template; <paramref name="fields"/> are more Bullet fields as JSON, each after a comma.</summary>
    public string BulletTemplate(string fields = "")
    {
        string name = "bullet" + made++;
        library.AddTemplate(name, $$"""
            { "name": "Bullet", "components": [
              { "type": "Bullet", "fxExpload": "burst" {{fields}} },
              { "type": "Rigidbody" },
              { "type": "SphereCollider", "Radius": 0.1 } ] }
            """);
        return name;
    }

    /// <summary>A gun with a trigger that pulls it every frame; <paramref name="fields"/> are more Gun fields.</summary>
    public (Gun Gun, Trigger Trigger) Gun(string fields = "", string? bullet = null)
    {
        string name = "gun" + made++;
        bullet ??= BulletTemplate();
        library.AddTemplate(name, $$"""
            { "name": "Gun",
              "components": [ { "type": "Gun", "bulletTemplate": "{{bullet}}", "spawnBulletPosition": "@Muzzle",
                                "shootFx": ["@Flash"] {{fields}} } ],
              "children": [
                { "name": "Muzzle", "position": [0, 0, 0.5] },
                { "name": "Flash", "components": [ { "type": "ParticleSystem", "PlayOnAwake": false, "Duration": 0.2, "RateOverTime": 50 } ] } ] }
            """);
        var gun = Sim.Scene.Instantiate(library.Get(name)).GetComponent<Gun>()!;
        var trigger = gun.SceneObject.AddComponent<Trigger>();
        trigger.gun = gun;
        return (gun, trigger);
    }

    /// <summary>
    /// An enemy of <paramref name="health"/> at <paramref name="at"/>: a trigger volume of
    /// <paramref name="radius"/> for bullets to enter, and optionally a solid body beside it.
    /// </summary>
    public Enemy Enemy(Vector3 at, float health = 100, float radius = 0.5f, bool trigger = true, bool solid = false)
    {
        string name = "enemy" + made++;
        string r = radius.ToString(CultureInfo.InvariantCulture);
        string volume = trigger ? $$""", { "type": "SphereCollider", "IsTrigger": true, "Radius": {{r}} }""" : "";
        string body = solid ? """, { "type": "BoxCollider", "Size": [1, 2, 1] }""" : "";
        library.AddTemplate(name, $$"""
            { "name": "Enemy", "layer": "Enemy",
              "components": [ { "type": "Enemy", "_healthBar": "@HealthBar", "effectDestroyTemplate": "burst" } {{volume}} {{body}} ],
              "children": [
                { "name": "HealthBar", "position": [0, 2, 0],
                  "components": [ { "type": "HealthBar", "Health": {{health.ToString(CultureInfo.InvariantCulture)}}, "obj": "@HealthBar/Visual",
                                    "fillImage": "@HealthBar/Visual/Fill" } ],
                  "children": [ { "name": "Visual", "children": [
                    { "name": "Fill", "components": [ { "type": "Image", "FillMethod": "Horizontal" } ] } ] } ] } ] }
            """);
        return Sim.Scene.Instantiate(library.Get(name), at, Quaternion.Identity).GetComponent<Enemy>()!;
    }

    /// <summary>A solid wall across the gun's line at distance <paramref name="z"/>.</summary>
    public SceneObject Wall(float z)
    {
        var wall = Sim.Scene.CreateObject("Wall");
        wall.Transform.Position = new Vector3(0, 0, z);
        wall.AddComponent(new Gunwright.Engine.Physics.BoxCollider { Size = new Vector3(10, 4, 0.5f) });
        return wall;
    }

    public List<Bullet> Bullets() => Sim.Scene.FindAll<Bullet>();
}
