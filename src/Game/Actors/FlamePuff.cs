using Gunwright.Engine.Physics;
using Gunwright.Engine.Rendering;
using Gunwright.Engine.Scenes;

namespace Gunwright.Game.Actors;

/// <summary>
/// Turns a bullet into a puff of flame. It leaves the nozzle at the gun's speed and slows
/// as it goes (its speed falls by the same share every second), swelling and cooling
/// through its looks; once it has burnt out it is smoke that touches nothing, settles and
/// thins away, and goes with the bullet's three seconds. How far it burns is set by the
/// gun's speed, the slowing and the burning time together: speed / slowing ×
/// (1 − e^(−slowing × burn)).
/// </summary>
public sealed class FlamePuff : Behaviour
{
    /// <summary>The share of its speed it loses per second, as a rate (1/s).</summary>
    public float slowing = 1.4f;

    /// <summary>Seconds it burns: it hurts, and walls stop it, until then.</summary>
    public float burnSeconds = 1.2f;

    /// <summary>How much bigger it is by the end of its burn than at the nozzle.</summary>
    public float growTo = 3f;

    /// <summary>How many times faster the smoke settles than the flame slowed.</summary>
    public float smokeSlowing = 3f;

    /// <summary>Its looks as it cools, hottest first, spread over the burn; the last one is the smoke's.</summary>
    public Material?[] looks = [];

    /// <summary>Seconds before it goes over which the smoke thins away.</summary>
    public float thinSeconds = 1.6f;

    [NonSerialized] private float age;
    [NonSerialized] private Renderer? body;
    [NonSerialized] private Collider? solid;
    [NonSerialized] private Rigidbody? rigid;
    [NonSerialized] private System.Numerics.Vector3 size;

    /// <summary>Whether it still burns: hurts what it meets and is stopped by walls.</summary>
    public bool Burning => age < burnSeconds;

    protected override void Awake()
    {
        body = GetComponent<Renderer>();
        solid = GetComponent<Collider>();
        rigid = GetComponent<Rigidbody>();
        if (body != null) size = body.Size;
    }

    protected override void FixedUpdate()
    {
        float dt = Time.DeltaTime;
        age += dt;
        if (rigid != null) rigid.Velocity *= MathF.Exp(-slowing * (Burning ? 1f : smokeSlowing) * dt);
        if (!Burning && solid != null && solid.Enabled) solid.Enabled = false;
    }

    protected override void LateUpdate()
    {
        if (body == null) return;
        float burnt = burnSeconds > 0f ? Math.Clamp(age / burnSeconds, 0f, 1f) : 1f;
        float thin = thinSeconds > 0f ? Math.Clamp((Bullet.LifeTime - age) / thinSeconds, 0f, 1f) : 1f;
        body.Size = size * ((1f + (growTo - 1f) * burnt) * thin);
        if (looks.Length == 0) return;
        int look = Burning ? Math.Min((int)(burnt * (looks.Length - 1)), looks.Length - 2) : looks.Length - 1;
        var material = looks[Math.Max(0, look)];
        if (material != null && body.Material != material) body.Material = material;
    }
}
