namespace Gunwright.Engine.Tweening;

/// <summary>
/// The motion of a punch: a kick away from the start value that swings back and forth
/// about it, dying away to nothing at the end. With s the eased progress (0..1):
/// <code>
///   n      = max(0.5, vibrato × duration)        oscillations over the whole punch
///   wave   = sin(2π n s)
///   wave   = wave × elasticity   where wave &lt; 0  (the swings back past the start)
///   offset = punch × wave × (1 − s)
/// </code>
/// So vibrato is oscillations per second (at least half a swing, out and back, however
/// short the punch); elasticity 0 never passes the start value and 1 swings back as far
/// as it went out; the amplitude falls linearly to zero, so the punch ends exactly where
/// it began. Eased progress outside 0..1 (back and elastic easings overshoot) gives no offset.
/// </summary>
public static class Punch
{
    public static float Oscillations(int vibrato, float duration) => MathF.Max(0.5f, vibrato * duration);

    /// <summary>The fraction of the punch vector applied at eased progress <paramref name="s"/>.</summary>
    public static float Factor(float s, float oscillations, float elasticity)
    {
        if (!(s > 0f) || s >= 1f) return 0f;
        float wave = MathF.Sin(2f * MathF.PI * oscillations * s);
        if (wave < 0f) wave *= elasticity;
        return wave * (1f - s);
    }
}
