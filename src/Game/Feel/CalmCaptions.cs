using System.Numerics;
using Gunwright.Engine.Scenes;
using Gunwright.Game.Progress;
using Gunwright.Game.UI;

namespace Gunwright.Game.Feel;

/// <summary>
/// Reduced motion for the HUD's captions: while <see cref="PlayerSettings.ReducedMotion"/> is
/// on, the wave captions keep their own size through their pop (they still fade in and out)
/// and the breathing prompt holds still. It runs after the animators have set this frame's
/// scale and sets it back to 1, leaving the clips themselves as they are.
/// </summary>
public sealed class CalmCaptions : Behaviour
{
    [NonSerialized] private readonly List<Transform> zooming = new();

    protected override void Start()
    {
        foreach (var caption in Scene.FindAll<CaptionClip>(includeInactive: true))
            if (ClipBuilder.Child(caption, caption.body) is { } body) zooming.Add(body.Transform);
        foreach (var pulse in Scene.FindAll<PulseClip>(includeInactive: true)) zooming.Add(pulse.Transform);
    }

    protected override void LateUpdate()
    {
        if (!PlayerSettings.Current.ReducedMotion) return;
        foreach (var transform in zooming)
        {
            var scale = transform.LocalScale;
            if (scale.X != 1f || scale.Y != 1f) transform.LocalScale = new Vector3(1f, 1f, scale.Z);
        }
    }
}
