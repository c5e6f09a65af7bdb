using System.Numerics;
using Gunwright.Engine.Mathematics;
using Gunwright.Engine.Rendering;
using Gunwright.Engine.Scenes;
using Gunwright.Game.Progress;

namespace Gunwright.Game.Feel;

/// <summary>
/// A bright star at a gun's muzzle for the first frames of each timed volley. The gun asks
/// for it; the star is only drawn, so it holds nothing and hits nothing. Each flash gets a
/// turn and a size of its own from the picture's random stream, so a stream of shots
/// flickers instead of stamping one shape; reduced motion keeps it small and still. The star
/// lies flat (its boxes thin in local y) so the camera above sees all of it.
/// </summary>
public sealed class MuzzleFlash : Behaviour
{
    /// <summary>Frames the star shows, counting the one it fired in.</summary>
    public int frames = 2;

    /// <summary>Shortest time it shows, so a very quick window still sees it.</summary>
    public float seconds = 0.03f;

    /// <summary>Its size with reduced motion, against the usual size.</summary>
    public float reducedScale = 0.55f;

    [NonSerialized] private Renderer[] star = [];
    [NonSerialized] private Vector3 authoredScale = Vector3.One;
    [NonSerialized] private int firedFrame = -1;
    [NonSerialized] private float firedAt;

    /// <summary>Whether the star is showing now.</summary>
    public bool Showing => firedFrame >= 0;

    protected override void Awake()
    {
        var found = new List<Renderer>();
        SceneObject.GetComponentsInChildren(found, includeInactive: true);
        star = found.ToArray();
        authoredScale = Transform.LocalScale;
        Show(false);
    }

    /// <summary>The star, from now for <see cref="frames"/> frames.</summary>
    public void Fire()
    {
        var random = Simulation.LooksRandom;
        bool calm = PlayerSettings.Find(Simulation)?.ReducedMotion == true;
        float turn = calm ? 0f : random.Range(-18f, 18f);
        float size = calm ? reducedScale : random.Range(0.85f, 1.2f);
        Transform.LocalRotation = Rotations.AngleAxis(turn, Vector3.UnitY);
        Transform.LocalScale = authoredScale * size;
        firedFrame = Time.FrameCount;
        firedAt = Time.TimeSinceStart;
        Show(true);
    }

    /// <summary>Dark at once: the line of fire is blocked.</summary>
    public void Hide()
    {
        firedFrame = -1;
        Show(false);
    }

    protected override void LateUpdate()
    {
        if (firedFrame < 0) return;
        bool framesDone = Time.FrameCount - firedFrame >= frames;
        bool timeDone = Time.TimeSinceStart - firedAt >= seconds;
        if (framesDone && timeDone) Hide();
    }

    private void Show(bool on)
    {
        foreach (var renderer in star) renderer.Visible = on;
    }
}
