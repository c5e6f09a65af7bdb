/*
 * Checks that a pooled bullet starts its next life with nothing left from the last. One test fires
 * twice at the same enemy and reads the damage; the other runs once per bullet template, lets a
 * bullet expire, takes it back from the pool and compares it by reflection with a copy made
 * outside the pool. SameState walks the object tree, SameFields the fields of each component, and
 * SameValue judges one pair of values by kind.
 */
using System.Collections;
using System.Numerics;
using System.Reflection;
using Gunwright.Engine.Scenes;
using Gunwright.Game.Actors;
using Gunwright.Game.Core;

namespace Gunwright.Game.Tests.Actors;

/// <summary>Bullets come back from their gun's pool: as new ones, whatever their last life did.</summary>
public sealed class BulletPoolTests
{
    private readonly ArmouryFixture armoury = new();

    [Fact]
    public void A_bullet_back_from_the_pool_is_a_new_one_to_the_enemy_its_last_life_hit()
    {
        var enemy = armoury.Enemy(new Vector3(0, 0, 2));
        var (_, trigger) = armoury.Gun(""", "forceShoot": 10, "startDelayShoot": 0.01""");
        var lives = new List<Bullet>();
        for (int shot = 0; shot < 2; shot++)
        {
            // The trigger is on for one frame, long enough for the 0.01 s delay and a single
            // bullet; six more frames at 10 units a second carry it to the enemy at z 2.
            trigger.Enabled = true;
            armoury.Sim.RunFrames(1, 0.1f);
            trigger.Enabled = false;
            var bullet = Assert.Single(armoury.Bullets());
            lives.Add(bullet);
            armoury.Sim.RunFrames(6, 0.1f);
            Assert.True(bullet.IsDestroyed, $"shot {shot} still flies at {bullet.Transform.Position}");
        }

        Assert.Same(lives[0], lives[1]);
        // Two hits of 10 from 100. A bullet that still remembered the enemy would pass it by in
        // its second life and leave 90.
        Assert.Equal(80f, enemy.HealthBar.GetCountHealth());
    }

    /// <summary>Names of fields that say where a thing is registered or linked, which differ between any two copies.</summary>
    private static readonly HashSet<string> Placement =
        ["sceneObject", "transform", "parent", "children", "worldStamp", "parentStampSeen", "versionCleared", "changedSet", "watcher", "watcherTold", "watchedBelow",
         "UpdateSlot", "FixedUpdateSlot", "LateUpdateSlot", "Slot", "Index", "RenderSlot", "WorldSlot", "routines",
         "<Generation>k__BackingField", "PooledFrom", "localChanged", "localToWorld", "worldRotation"];

    /// <summary>Fields whose items are drawn from the picture's random stream: only how many there are is compared.</summary>
    private static readonly HashSet<string> Drawn = ["particles"];

    /// <summary>
    /// The list is read from disk, so a new template file is tested without an edit here; its file
    /// name must equal the name the library knows it by.
    /// </summary>
    public static TheoryData<string> BulletTemplates() =>
        new(Directory.GetFiles(Path.Combine(GameWorld.FindContentFolder(), "templates", "bullets"), "*.json")
            .Select(Path.GetFileNameWithoutExtension).Order()!);

    [Theory]
    [MemberData(nameof(BulletTemplates))]
    public void Every_bullet_of_the_game_comes_back_from_a_life_in_flight_as_a_fresh_copy_is(string name)
    {
        var sim = Frames.NewSimulation();
        var library = GameWorld.Library(GameWorld.FindContentFolder());
        var template = library.Get(name);
        var level = sim.Scene.CreateObject("Level");
        var at = new Vector3(0, 1, 0);
        var aim = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.3f);

        // A full life: fired fast, flying and ageing until its three seconds end it.
        var first = sim.Scene.InstantiatePooled(template, at, aim, level.Transform);
        first.GetComponent<Bullet>()!.Body.Velocity = new Vector3(0, 0, 12);
        first.GetComponent<Bullet>()!.Damage = 40;
        // 200 frames at the default 1/60 s are about 3.3 s, past the three-second life.
        sim.RunFrames(200);
        Assert.False(first.Live(), "the bullet outlived its three seconds");

        var again = sim.Scene.InstantiatePooled(template, at, aim, level.Transform);
        // Without this check a pool that handed out a new copy would pass the comparison
        // trivially.
        Assert.Same(first, again);
        var fresh = sim.Scene.Instantiate(template, at, aim, level.Transform);
        SameState(fresh, again);
        // The second comparison, a frame later, finds leftovers that show only once both copies
        // have been stepped.
        sim.RunFrames(1);
        SameState(fresh, again);
    }

    private static void SameState(SceneObject fresh, SceneObject again)
    {
        Assert.Equal(fresh.Name, again.Name);
        Assert.Equal(fresh.ActiveSelf, again.ActiveSelf);
        Assert.Equal(fresh.Layer, again.Layer);
        Assert.Equal(fresh.Transform.Position, again.Transform.Position);
        Assert.Equal(fresh.Components.Count, again.Components.Count);
        for (int i = 0; i < fresh.Components.Count; i++) SameFields(fresh.Components[i], again.Components[i]);
        SameFields(fresh.Transform, again.Transform);
        Assert.Equal(fresh.Transform.ChildCount, again.Transform.ChildCount);
        for (int i = 0; i < fresh.Transform.ChildCount; i++)
            SameState(fresh.Transform.GetChild(i).SceneObject, again.Transform.GetChild(i).SceneObject);
    }

    private static void SameFields(object fresh, object again)
    {
        Assert.Equal(fresh.GetType(), again.GetType());
        // GetFields does not return the private fields of base classes, so the walk reads each
        // level's own fields on the way up.
        for (var t = fresh.GetType(); t != null && t != typeof(object); t = t.BaseType)
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (Placement.Contains(f.Name)) continue;
                string where = $"{((Component)fresh).Path}: {t.Name}.{f.Name}";
                if (Drawn.Contains(f.Name))
                    Assert.True((f.GetValue(fresh) as IList)?.Count == (f.GetValue(again) as IList)?.Count, $"{where}: as many after a life as fresh");
                else SameValue(f.GetValue(fresh), f.GetValue(again), where);
            }
    }

    private static void SameValue(object? fresh, object? again, string where)
    {
        switch (fresh)
        {
            case null:
                Assert.True(again == null, $"{where} is {again} after a life, where a fresh copy has none");
                break;
            // Each copy refers to its own objects, so identity cannot be compared; their text is
            // compared instead.
            case Component or SceneObject:
                Assert.True(again != null && fresh.ToString() == again.ToString(), $"{where}: {again} after a life, {fresh} fresh");
                break;
            // A list facing null does not match here; it falls through to a later case, which
            // fails it.
            case IList list when again is IList other && fresh is not string:
                Assert.True(list.Count == other.Count, $"{where}: {other.Count} items after a life, {list.Count} fresh");
                for (int i = 0; i < list.Count; i++) SameValue(list[i], other[i], $"{where}[{i}]");
                break;
            case ValueType or string or IAsset or Delegate:
                Assert.True(Equals(fresh, again), $"{where}: {again} after a life, {fresh} fresh");
                break;
            // Other reference types are checked only for presence, not for content.
            default:
                Assert.True(again != null, $"{where} is none after a life");
                break;
        }
    }
}
