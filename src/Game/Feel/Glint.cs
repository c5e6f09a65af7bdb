using System.Numerics;
using Gunwright.Engine.Mathematics;
using Gunwright.Engine.Scenes;
using Gunwright.Game.Progress;

namespace Gunwright.Game.Feel;

/// <summary>
/// A glint that winks on something shiny: its object (a small star) swells and shrinks
/// again over <see cref="winkSeconds"/>, turning a little, then rests for a while drawn
/// between <see cref="restMin"/> and <see cref="restMax"/> seconds from the picture's own
/// random stream, so coins lying together never wink in step. With reduced motion it rests
/// unseen: nothing flickers.
/// </summary>
public sealed class Glint : Behaviour
{
    public float winkSeconds = 0.3f;

    public float restMin = 0.6f;

    public float restMax = 1.6f;

    [NonSerialized] private Vector3 authoredScale = Vector3.One;
    [NonSerialized] private float wait;
    [NonSerialized] private float wink = -1f;

    /// <summary>How far into a wink it is, 0 to 1; below 0 while it rests.</summary>
    public float Wink => wink;

    protected override void Awake()
    {
        authoredScale = Transform.LocalScale;
        wait = Simulation.LooksRandom.Range(0f, restMax);
        Transform.LocalScale = Vector3.Zero;
    }

    protected override void LateUpdate()
    {
        if (PlayerSettings.Find(Simulation)?.ReducedMotion == true)
        {
            wink = -1f;
            Transform.LocalScale = Vector3.Zero;
            return;
        }
        float dt = Time.DeltaTime;
        if (wink < 0f)
        {
            wait -= dt;
            if (wait > 0f) return;
            wink = 0f;
        }
        wink += winkSeconds > 0f ? dt / winkSeconds : 1f;
        if (wink >= 1f)
        {
            wink = -1f;
            wait = Simulation.LooksRandom.Range(restMin, restMax);
            Transform.LocalScale = Vector3.Zero;
            return;
        }
        float swell = MathF.Sin(wink * MathF.PI);
        Transform.LocalScale = authoredScale * swell;
        Transform.LocalRotation = Rotations.AngleAxis(45f * wink, Vector3.UnitY);
    }
}
