/*
 * Drives one transform property from a stored start value, either out and back for a punch or on
 * to an end value for a move. The base class takes the start through OnStart on the first step,
 * then calls Goto for times before the end and ApplyEnd at the end. Goto turns time into eased
 * progress and, for punches, into a swing factor, which Show writes to the target. Each write is
 * computed from the start value, so frame steps add up no error.
 */
using System.Numerics;
using Gunwright.Engine.Mathematics;
using Gunwright.Engine.Scenes;

namespace Gunwright.Engine.Tweening;

/// <summary>What a <see cref="TransformTween"/> changes.</summary>
public enum TweenMotion
{
    PunchPosition,
    PunchScale,

    /// <summary>Turns about the transform's own axes by the punch's Euler degrees.</summary>
    PunchRotation,
    MoveTo,
    ScaleTo,
    RotateTo,
}

/// <summary>
/// A tween of one transform's local position, scale or rotation: a punch about the value
/// it has when the tween starts (see <see cref="Punch"/>), or a move to an end value.
/// </summary>
public sealed class TransformTween : Tween
{
    /// <summary>
    /// The punch's offset, or a move's end value; for both rotation motions it holds Euler angles.
    /// </summary>
    private readonly Vector3 amount;
    private readonly float oscillations;
    private readonly float elasticity;
    private Vector3 startVector;
    private Quaternion startRotation;
    private Quaternion endRotation;

    internal TransformTween(TweenSystem system, Transform target, TweenMotion motion, Vector3 amount, float duration,
        int vibrato = 0, float elasticity = 0f)
        : base(system, duration)
    {
        ArgumentNullException.ThrowIfNull(target);
        if (!float.IsFinite(amount.X) || !float.IsFinite(amount.Y) || !float.IsFinite(amount.Z))
            throw new ArgumentOutOfRangeException(nameof(amount), amount, "a tween needs a finite vector");
        if (vibrato < 0) throw new ArgumentOutOfRangeException(nameof(vibrato), vibrato, "vibrato is 0 or more");
        // Written as a negated range so that NaN, which fails every comparison, is refused too.
        if (!(elasticity >= 0f && elasticity <= 1f))
            throw new ArgumentOutOfRangeException(nameof(elasticity), elasticity, "elasticity is between 0 and 1");
        Target = target;
        Motion = motion;
        this.amount = amount;
        this.elasticity = elasticity;
        oscillations = Punch.Oscillations(vibrato, duration);
    }

    public Transform Target { get; }

    public TweenMotion Motion { get; }

    private bool IsPunch => Motion is TweenMotion.PunchPosition or TweenMotion.PunchScale or TweenMotion.PunchRotation;

    /// <summary>
    /// Tested before a step or a completing kill touches the target, so a destroyed transform ends
    /// the tween unwritten.
    /// </summary>
    private protected override bool TargetLost => Target.IsDestroyed;

    /// <summary>
    /// Runs once, so a tween later in a sequence starts from where the earlier ones left the
    /// target.
    /// </summary>
    private protected override void OnStart()
    {
        switch (Motion)
        {
            case TweenMotion.PunchPosition or TweenMotion.MoveTo:
                startVector = Target.LocalPosition;
                break;
            case TweenMotion.PunchScale or TweenMotion.ScaleTo:
                startVector = Target.LocalScale;
                break;
            default:
                startRotation = Target.LocalRotation;
                endRotation = Rotations.Euler(amount);
                break;
        }
    }

    private protected override void Goto(float time)
    {
        // The guard avoids 0 / 0; a tween of no length finishes through ApplyEnd instead.
        float s = Easing.Evaluate(Ease, Duration > 0f ? time / Duration : 1f);
        if (IsPunch) Show(Punch.Factor(s, oscillations, elasticity));
        else Show(s);
    }

    /// <summary>
    /// Writes stored values rather than Show(1), so neither rounding nor the easing's last value
    /// can leave the target slightly off.
    /// </summary>
    private protected override void ApplyEnd()
    {
        switch (Motion)
        {
            case TweenMotion.PunchPosition:
                Target.LocalPosition = startVector;
                break;
            case TweenMotion.PunchScale:
                Target.LocalScale = startVector;
                break;
            case TweenMotion.PunchRotation:
                Target.LocalRotation = startRotation;
                break;
            case TweenMotion.MoveTo:
                Target.LocalPosition = amount;
                break;
            case TweenMotion.ScaleTo:
                Target.LocalScale = amount;
                break;
            default:
                Target.LocalRotation = endRotation;
                break;
        }
    }

    /// <summary>A punch's factor of its vector, or a move's progress from start to end.</summary>
    private void Show(float f)
    {
        switch (Motion)
        {
            case TweenMotion.PunchPosition:
                Target.LocalPosition = startVector + amount * f;
                break;
            case TweenMotion.PunchScale:
                Target.LocalScale = startVector + amount * f;
                break;
            case TweenMotion.PunchRotation:
                // The punch is the right-hand factor, which makes it turn about the transform's
                // own axes; swapped, it would turn about the parent's.
                Target.LocalRotation = startRotation * Rotations.Euler(amount * f);
                break;
            case TweenMotion.MoveTo:
                // Progress may pass 1 with an overshooting easing: from 2 to 6, f = 1.1 gives 6.4.
                Target.LocalPosition = startVector + (amount - startVector) * f;
                break;
            case TweenMotion.ScaleTo:
                Target.LocalScale = startVector + (amount - startVector) * f;
                break;
            default:
                // Slerp takes the shorter arc, so an end 270 degrees away is reached by turning 90
                // the other way.
                Target.LocalRotation = Quaternion.Slerp(startRotation, endRotation, f);
                break;
        }
    }

    internal override int KillTarget(Transform target, bool complete)
    {
        // Waiting and paused tweens still count as active, so they are killed and counted too.
        if (Target != target || !IsActive) return 0;
        Kill(complete);
        return 1;
    }

    public override string ToString() => $"{Motion} of {Target.SceneObject.Path} over {Duration} s";
}
