/*
 * Ages, moves and emits the particles held in the first `count` slots of a pooled array; slots
 * past that are leftovers. Step moves the live ones first, then AdvancePlayback walks the delay
 * and the cycle, cutting the step into spans for EmitBetween, which calls Spawn for particles due
 * in them. Spawn asks MakeRoom for a slot and brings the newcomer up to the end of the step
 * itself. That is why ageing must come before emission: the other way round, newcomers would be
 * aged twice.
 */
using System.Buffers;
using System.Numerics;
using System.Runtime.CompilerServices;
using Gunwright.Engine.Mathematics;
using Gunwright.Engine.Runtime;

namespace Gunwright.Engine.Rendering;

// The per-frame step: age and move the live particles, then advance playback and emit.
public sealed partial class ParticleSystem
{
    private const int FirstBufferSize = 16;

    /// <summary>One step of <paramref name="deltaTime"/> game seconds.</summary>
    internal void Step(float deltaTime)
    {
        // Written as a negated comparison so that NaN is turned away along with zero and negative
        // steps.
        if (!(deltaTime > 0f) || count == 0 && !emitting) return;
        var frame = new EmitterFrame(this);
        if (count > 0) AgeParticles(deltaTime, frame.Gravity);
        if (emitting) AdvancePlayback(deltaTime, frame);
        EndIfSpent();
    }

    /// <summary>A one-shot system past its cycle stops playing once it has no particles left.</summary>
    private void EndIfSpent()
    {
        // Stop clears both flags itself, so playing without emitting means that a one-shot cycle
        // ran out.
        if (playing && !emitting && count == 0) playing = false;
    }

    private void AgeParticles(float dt, Vector3 gravity)
    {
        var all = particles!;
        var curve = SizeOverLifetime;
        bool fade = FadeOverLifetime;
        var fadeColor = FadeColor;
        int n = count;
        int i = 0;
        // A particle that dies takes the last one's place, which is then looked at in turn.
        while (i < n)
        {
            // The reference points into the array, so assigning to it below overwrites the dead
            // slot. Leaving i alone then gives the moved particle its own ageing in this step; if
            // the dead one was last, it copies onto itself and the loop ends.
            ref var p = ref all[i];
            float age = p.Age + dt;
            if (age >= p.Lifetime)
            {
                n--;
                p = all[n];
                continue;
            }
            Evolve(ref p, age, dt, gravity, curve, fade, fadeColor);
            i++;
        }
        count = n;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void Evolve(ref Particle p, float age, float dt, Vector3 gravity, AnimationCurve? curve, bool fade,
        Color fadeColor)
    {
        // Velocity changes before position, so this step's gravity already counts in the move.
        // Size and colour are worked out afresh from the start values, so nothing builds up from
        // step to step. Callers have checked that age is below Lifetime, which keeps life under 1.
        p.Age = age;
        p.Velocity += gravity * dt;
        p.Position += p.Velocity * dt;
        float life = age / p.Lifetime;
        p.Size = curve == null ? p.StartSize : p.StartSize * curve.Evaluate(life);
        p.Color = fade ? Color.LerpUnclamped(p.StartColor, p.StartColor * fadeColor, life) : p.StartColor;
    }

    private void AdvancePlayback(float dt, in EmitterFrame frame)
    {
        float remaining = dt;
        if (delayLeft > 0f)
        {
            // Only the part of the step after the delay reaches playback: with 0.01 s of delay
            // left, a 0.016 s step plays 0.006 s.
            if (remaining < delayLeft)
            {
                delayLeft -= remaining;
                return;
            }
            remaining -= delayLeft;
            delayLeft = 0f;
        }
        // Duration is checked at play but can be changed afterwards; the floor keeps the loop
        // below from spinning on a zero-length cycle.
        float duration = MathF.Max(Duration, MinimumDuration);
        while (true)
        {
            float start = playbackTime;
            float end = start + remaining;
            if (end < duration)
            {
                EmitBetween(start, end, 0f, frame);
                playbackTime = end;
                return;
            }
            // With a duration of 1, a start of 0.9 and 0.25 s remaining, this emits for 0.9 to 1
            // with 0.15 s beyond, then a looping system plays those 0.15 s from time 0.
            float beyond = end - duration;
            EmitBetween(start, duration, beyond, frame);
            if (!Looping)
            {
                playbackTime = duration;
                emitting = false;
                return;
            }
            playbackTime = 0f;
            remaining = beyond;
            if (!(remaining > 0f)) return;
        }
    }

    /// <summary>
    /// Emits what falls in playback times [<paramref name="from"/>, <paramref name="to"/>)
    /// of this cycle, each particle aged by the time from its birth to the end of the step
    /// (<paramref name="beyond"/> seconds after <paramref name="to"/>). Rate emission puts
    /// particle k at time k / rate, so consecutive spans never count one twice.
    /// </summary>
    private void EmitBetween(float from, float to, float beyond, in EmitterFrame frame)
    {
        float rate = RateOverTime;
        if (rate > 0f)
        {
            // At rate 10, the span 0.25 to 0.45 gives first 3 and last 5, so particles 3 and 4 are
            // born at 0.3 and 0.4. The next span starts from the same rounded 5. The clamp to 0
            // below absorbs rounding in k / rate.
            int first = (int)MathF.Ceiling(from * rate);
            int last = (int)MathF.Ceiling(to * rate);
            for (int k = first; k < last && count < MaxParticles; k++)
                Spawn(MathF.Max(0f, to - k / rate) + beyond, frame);
        }
        var bursts = Bursts;
        if (bursts == null) return;
        for (int b = 0; b < bursts.Length; b++)
        {
            float at = bursts[b].Time;
            // Half-open like the rate spans: a burst exactly at the end waits for the next span,
            // and one at or past the duration is not reached.
            if (at < from || at >= to) continue;
            float age = to - at + beyond;
            for (int i = 0; i < bursts[b].Count && count < MaxParticles; i++) Spawn(age, frame);
        }
    }

    private void Spawn(float age, in EmitterFrame frame)
    {
        var random = frame.Random;
        float lifetime = Sample(StartLifetime, random);
        // A particle that would already have died within this step takes no slot.
        if (age >= lifetime || !MakeRoom()) return;

        Vector3 position;
        Vector3 direction;
        switch (Shape)
        {
            case ParticleShape.Sphere:
            {
                var u = random.InsideUnitSphere;
                position = u * ShapeRadius;
                float length = u.Length();
                // Too near the centre there is no usable outward direction, so forward stands in
                // and the division by almost 0 is avoided.
                direction = length > 1e-6f ? u / length : Vector3.UnitZ;
                break;
            }
            case ParticleShape.Cone:
            {
                var q = random.InsideUnitCircle;
                position = new Vector3(q.X * ShapeRadius, q.Y * ShapeRadius, 0f);
                float r = q.Length();
                // Tilt grows with distance from the axis: at 25 degrees, a point halfway out leans
                // 12.5. ShapeRadius scales only the position, so a radius of 0 still sprays.
                float tilt = ShapeAngle * MathX.Deg2Rad * r;
                float sin = MathF.Sin(tilt);
                direction = r > 1e-6f ? new Vector3(sin * q.X / r, sin * q.Y / r, MathF.Cos(tilt)) : Vector3.UnitZ;
                break;
            }
            default:
                position = Vector3.Zero;
                direction = Vector3.UnitZ;
                break;
        }
        var velocity = direction * Sample(StartSpeed, random);
        // Local particles stay in the emitter's frame, and SimulationToWorld places them at
        // drawing time.
        if (frame.World)
        {
            position = frame.Position + Vector3.Transform(position, frame.Rotation);
            velocity = Vector3.Transform(velocity, frame.Rotation);
        }

        // Taken after MakeRoom, which may have swapped the array. A rented slot holds old data, so
        // all fields must be set here or in Evolve.
        ref var p = ref particles![count++];
        p.Position = position;
        p.Velocity = velocity;
        p.Lifetime = lifetime;
        p.StartColor = StartColor;
        p.StartSize = Sample(StartSize, random);
        Evolve(ref p, age, age, frame.Gravity, SizeOverLifetime, FadeOverLifetime, FadeColor);
    }

    private static float Sample(FloatRange range, RandomSource random) =>
        range.Max > range.Min ? random.Range(range.Min, range.Max) : range.Min;

    /// <summary>Room for one more particle. Buffers come from a shared pool and double as needed.</summary>
    private bool MakeRoom()
    {
        if (count >= MaxParticles) return false;
        if (particles != null && count < particles.Length) return true;
        // From 16 full slots this asks for 32, or for 20 if MaxParticles is 20. The pool may hand
        // out a longer array, so the limit is tested on count above, not on the length.
        int wanted = Math.Min(MaxParticles, Math.Max(FirstBufferSize, count * 2));
        var grown = ArrayPool<Particle>.Shared.Rent(wanted);
        if (particles != null)
        {
            Array.Copy(particles, grown, count);
            ArrayPool<Particle>.Shared.Return(particles);
        }
        particles = grown;
        return true;
    }

    private void ReleaseBuffer()
    {
        if (particles != null) ArrayPool<Particle>.Shared.Return(particles);
        // Forgetting the array keeps it from being returned twice; the next MakeRoom rents a new
        // one.
        particles = null;
        count = 0;
    }

    /// <summary>The emitter's placement and pull for this step, in the system's simulation space.</summary>
    private readonly struct EmitterFrame
    {
        public readonly bool World;
        public readonly Vector3 Position;
        public readonly Quaternion Rotation;
        public readonly Vector3 Gravity;
        public readonly RandomSource Random;

        public EmitterFrame(ParticleSystem system)
        {
            World = system.SimulationSpace == ParticleSimulationSpace.World;
            var transform = system.Transform;
            Position = transform.Position;
            Rotation = transform.Rotation;
            var pull = new Vector3(0f, -ParticleSystem.Gravity * system.GravityModifier, 0f);
            // Local particles live in the emitter's frame, so the world's pull is turned into it.
            Gravity = World ? pull : Vector3.Transform(pull, Quaternion.Conjugate(Rotation));
            Random = system.Simulation.LooksRandom;
        }
    }
}
