using System.Numerics;
using Gunwright.Engine.Rendering;
using Gunwright.Engine.Scenes;
using Gunwright.Game.Progress;

namespace Gunwright.Game.Feel;

/// <summary>
/// The ring a burst throws along the floor: dashes round a circle that widens from
/// <see cref="startRadius"/> to <see cref="endRadius"/> over <see cref="seconds"/>, thinning
/// and cooling through <see cref="looks"/> as it goes, then gone. Its dashes are the
/// object's children, laid round by this component, so a template gives only their
/// number and shape. Reduced motion shows no ring at all: the fireball alone says where
/// the burst was.
/// </summary>
public sealed class Shockwave : Behaviour
{
    public float startRadius = 0.3f;

    public float endRadius = 2f;

    public float seconds = 0.35f;

    /// <summary>Its looks as it cools, hottest first, spread over its life.</summary>
    public Material?[] looks = [];

    [NonSerialized] private Renderer[] dashes = [];
    [NonSerialized] private Vector3[] dashSizes = [];
    [NonSerialized] private float age;
    [NonSerialized] private bool running;

    /// <summary>The ring's radius now; 0 once it is gone or when it never showed.</summary>
    public float Radius { get; private set; }

    protected override void Awake()
    {
        var found = new List<Renderer>();
        foreach (var child in Transform.Children)
            if (child.SceneObject.GetComponent<Renderer>() is { } r) found.Add(r);
        dashes = found.ToArray();
        dashSizes = new Vector3[dashes.Length];
        for (int i = 0; i < dashes.Length; i++) dashSizes[i] = dashes[i].Size;
        Lay(PlayerSettings.Find(Simulation)?.ReducedMotion == true ? 1f : 0f);
    }

    protected override void LateUpdate()
    {
        if (!running) return;
        age += Time.DeltaTime;
        Lay(seconds > 0f ? age / seconds : 1f);
    }

    private void Lay(float t)
    {
        bool gone = t >= 1f;
        running = !gone;
        Radius = gone ? 0f : startRadius + (endRadius - startRadius) * (1f - (1f - t) * (1f - t));
        var look = looks.Length == 0 || gone ? null : looks[Math.Min((int)(t * looks.Length), looks.Length - 1)];
        int n = dashes.Length;
        // Each dash spans its share of the circle, so the ring stays closed as it widens.
        float span = n > 0 ? 2f * MathF.PI * Radius / n : 0f;
        for (int i = 0; i < n; i++)
        {
            var dash = dashes[i];
            dash.Visible = !gone;
            if (gone) continue;
            float angle = 2f * MathF.PI * i / n;
            dash.Transform.LocalPosition = new Vector3(MathF.Sin(angle) * Radius, 0f, MathF.Cos(angle) * Radius);
            dash.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, angle);
            var size = dashSizes[i];
            dash.Size = new Vector3(span * 1.05f, size.Y, size.Z * (1f - 0.7f * t));
            if (look != null) dash.Material = look;
        }
    }
}
