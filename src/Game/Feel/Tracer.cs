using System.Numerics;
using Gunwright.Engine.Rendering;
using Gunwright.Engine.Scenes;
using Gunwright.Game.Progress;

namespace Gunwright.Game.Feel;

/// <summary>
/// The streak behind a bullet: a glowing cone on a child of the bullet, wide at the round
/// and tapering back along the line it came, so its flight reads at a glance. It grows out
/// of the muzzle as the round flies (never reaching back past where it was fired) up to
/// <see cref="length"/>; reduced motion keeps it short. It is only drawn: its renderer
/// (on the same object) is made a cone that casts no shadow, whatever it was authored as.
/// </summary>
public sealed class Tracer : Behaviour
{
    /// <summary>Metres of the full streak.</summary>
    public float length = 1.1f;

    /// <summary>Its width at the round, in metres.</summary>
    public float width = 0.11f;

    /// <summary>Its length with reduced motion, against the full length.</summary>
    public float reducedShare = 0.5f;

    // Below this it is not worth a shape.
    private const float Shortest = 0.04f;

    [NonSerialized] private Renderer? streak;
    [NonSerialized] private Vector3 firedFrom;

    /// <summary>The streak's length as it shows now; 0 while hidden.</summary>
    public float ShownLength { get; private set; }

    protected override void Awake()
    {
        streak = GetComponent<Renderer>();
        if (streak != null)
        {
            streak.Shape = MeshShape.Cone;
            streak.CastShadows = false;
        }
        // The cone stands along local +y: turned to lie backwards, along the bullet's -z.
        Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.PI / 2f);
        firedFrom = Transform.Position;
        Stretch(0f);
    }

    protected override void LateUpdate()
    {
        var at = Transform.Position;
        float full = PlayerSettings.Find(Simulation)?.ReducedMotion == true ? length * reducedShare : length;
        Stretch(MathF.Min(full, Vector3.Distance(at, firedFrom)));
    }

    private void Stretch(float shown)
    {
        if (streak == null) return;
        bool visible = shown >= Shortest;
        ShownLength = visible ? shown : 0f;
        streak.Visible = visible;
        if (!visible) return;
        streak.Size = new Vector3(width, shown, width);
        streak.Offset = new Vector3(0f, shown * 0.5f, 0f);
    }
}
