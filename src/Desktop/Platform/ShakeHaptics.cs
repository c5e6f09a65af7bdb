using System.Numerics;
using Gunwright.Engine.Services;
using Gunwright.Game.Progress;

namespace Gunwright.Desktop.Platform;

/// <summary>
/// A desktop has no vibration motor, so each haptic becomes a short shake of the camera,
/// lightest for a selection and strongest for a failure, scaled by the player's shake
/// strength (none with reduced motion). The game's vibration switch already stops haptics
/// before they get here. Calls are passed on to the event log.
/// </summary>
internal sealed class ShakeHaptics(IHaptics? inner) : IHaptics
{
    private float amplitude;
    private float remaining;
    private float duration;
    private float phase;

    /// <summary>How far the shake playing now reaches at its start; 0 when none plays.</summary>
    public float Amplitude => remaining > 0f ? amplitude : 0f;

    /// <summary>A factor the player may set; 0 turns shaking off.</summary>
    public float Strength { get; set; } = 1f;

    /// <summary>Keeps <see cref="Strength"/> at the player's shake strength, now and whenever the settings change.</summary>
    public void Follow(PlayerSettings settings)
    {
        Strength = settings.ShakeStrength;
        settings.Changed += _ => Strength = settings.ShakeStrength;
    }

    public static (float Amplitude, float Seconds) Pattern(HapticKind kind) => kind switch
    {
        HapticKind.Selection => (0.03f, 0.08f),
        HapticKind.LightImpact => (0.06f, 0.12f),
        HapticKind.MediumImpact => (0.10f, 0.16f),
        HapticKind.HeavyImpact => (0.16f, 0.22f),
        HapticKind.Success => (0.12f, 0.30f),
        HapticKind.Failure => (0.22f, 0.40f),
        _ => (0f, 0f),
    };

    public void Play(HapticKind kind)
    {
        inner?.Play(kind);
        var (a, s) = Pattern(kind);
        if (a * Strength <= amplitude * (remaining / MathF.Max(duration, 1e-3f))) return;
        amplitude = a * Strength;
        duration = remaining = s;
    }

    /// <summary>The eye's offset this frame, fading out over the shake's length.</summary>
    public Vector3 Offset(float realSeconds)
    {
        if (remaining <= 0f) return Vector3.Zero;
        remaining = MathF.Max(0f, remaining - realSeconds);
        phase += realSeconds * 55f;
        float fade = remaining / duration;
        float a = amplitude * fade * fade;
        return new Vector3(MathF.Sin(phase) * a, MathF.Sin(phase * 1.7f + 1f) * a * 0.6f, MathF.Cos(phase * 1.3f) * a);
    }
}
