using System.Numerics;
using Gunwright.Engine.Mathematics;
using Gunwright.Engine.Physics;
using Gunwright.Engine.Runtime;
using Gunwright.Engine.Scenes;
using Gunwright.Engine.Tests.Support;

namespace Gunwright.Engine.Tests.Physics;

/// <summary>Counts the physics notifications its object receives and can act on them.</summary>
public sealed class Contacts : Behaviour
{
    public readonly List<string> Triggers = new();
    public readonly List<string> Collisions = new();

    /// <summary>Runs on each trigger-entered, after it is counted.</summary>
    public Action<Contacts, Collider>? OnTrigger;

    public Action<Contacts, Collider>? OnCollision;

    protected override void OnTriggerEnter(Collider other)
    {
        Triggers.Add(other.Name);
        OnTrigger?.Invoke(this, other);
    }

    protected override void OnCollisionEnter(Collider other)
    {
        Collisions.Add(other.Name);
        OnCollision?.Invoke(this, other);
    }
}

/// <summary>Objects for physics tests: walls, balls, actors and bullets in a fresh simulation.</summary>
internal sealed class PhysicsFixture
{
    public readonly Simulation Sim = Frames.NewSimulation();

    public PhysicsWorld World => PhysicsWorld.Of(Sim);

    public SceneObject Box(string name, Vector3 center, Vector3 size, float yawDegrees = 0f, bool trigger = false, int layer = 0)
    {
        var o = Sim.Scene.CreateObject(name);
        o.Layer = layer;
        o.Transform.Position = center;
        o.Transform.Rotation = Rotations.Euler(0, yawDegrees, 0);
        o.AddComponent(new BoxCollider { Size = size, IsTrigger = trigger });
        return o;
    }

    public SceneObject Ball(string name, Vector3 center, float radius, bool trigger = false, int layer = 0)
    {
        var o = Sim.Scene.CreateObject(name);
        o.Layer = layer;
        o.Transform.Position = center;
        o.AddComponent(new SphereCollider { Radius = radius, IsTrigger = trigger });
        return o;
    }

    /// <summary>An upright actor of radius 0.5 and height 2 standing on the ground at a point.</summary>
    public SceneObject Actor(string name, Vector3 feet, bool trigger = false, int layer = 0)
    {
        var o = Sim.Scene.CreateObject(name);
        o.Layer = layer;
        o.Transform.Position = feet;
        o.AddComponent(new CapsuleCollider { Radius = 0.5f, Height = 2f, Center = new Vector3(0, 1, 0), IsTrigger = trigger });
        return o;
    }

    /// <summary>A small solid ball that flies on a rigid body.</summary>
    public SceneObject Bullet(string name, Vector3 position, Vector3 velocity, float radius = 0.05f)
    {
        var o = Ball(name, position, radius);
        o.AddComponent(new Rigidbody { Velocity = velocity });
        return o;
    }

    public static Contacts Watch(SceneObject o) => o.GetComponent<Contacts>() ?? o.AddComponent<Contacts>();

    /// <summary>Runs whole fixed steps: frames of exactly the fixed delta.</summary>
    public void Steps(int count)
    {
        for (int i = 0; i < count; i++) Sim.Step(Sim.Time.FixedDeltaTime);
    }
}
