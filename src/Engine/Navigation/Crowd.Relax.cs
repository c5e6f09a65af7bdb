using System.Numerics;
using System.Runtime.Intrinsics;

namespace Gunwright.Engine.Navigation;

internal sealed partial class Crowd
{
    private const int Lanes = 8;

    private void Relax(float dt)
    {
        // Each agent moves by at most a share of the frame's push per round. After the first
        // round, only agents that moved or stand next to one that did are looked at again.
        float maxStep = MaxPushSpeed * dt / Rounds;
        Array.Fill(movedIn, true, 0, count);
        for (int round = 0; round < Rounds; round++)
        {
            bool moved = false;
            for (int i = 0; i < count; i++)
            {
                bool wasMoved = movedIn[i];
                movedIn[i] = false;
                if (facts[i].Firm) continue;
                int first = i * MostNeighbours, end = first + degree[i];
                if (round > 0 && !wasMoved && !AnyMoved(first, end)) continue;
                var (px, pz) = PushOn(i, first, end);
                float squaredPush = px * px + pz * pz;
                if (squaredPush < SettledPush * SettledPush) continue;
                if (squaredPush > maxStep * maxStep)
                {
                    float scale = maxStep / MathF.Sqrt(squaredPush);
                    px *= scale;
                    pz *= scale;
                }
                x[i] += px;
                z[i] += pz;
                movedIn[i] = true;
                moved = true;
            }
            if (!moved) break;
        }
    }

    /// <summary>
    /// What agent i's overlapping neighbours in [first, end) push it by. A packed crowd
    /// gives each agent dozens of neighbours, so their pushes are worked out eight at a
    /// time; they are still added up one by one in neighbour order, which keeps the sum
    /// exactly what the plain loop gives.
    /// </summary>
    private (float X, float Z) PushOn(int i, int first, int end)
    {
        float xi = x[i], zi = z[i];
        float px = 0f, pz = 0f;
        int n = first;
        if (Vector256.IsHardwareAccelerated && end - first >= Lanes)
        {
            var xs = x;
            var zs = z;
            var others = neighbours;
            var atX = Vector256.Create(xi);
            var atZ = Vector256.Create(zi);
            var apart = Vector256.Create(1e-5f);
            var noPush = Vector256.Create(-0f);
            for (; n + Lanes <= end; n += Lanes)
            {
                var near = others.AsSpan(n, Lanes);
                var dx = atX - Vector256.Create(xs[near[0]], xs[near[1]], xs[near[2]], xs[near[3]],
                    xs[near[4]], xs[near[5]], xs[near[6]], xs[near[7]]);
                var dz = atZ - Vector256.Create(zs[near[0]], zs[near[1]], zs[near[2]], zs[near[3]],
                    zs[near[4]], zs[near[5]], zs[near[6]], zs[near[7]]);
                var squared = dx * dx + dz * dz;
                var reach = Vector256.Create<float>(neighbourReach.AsSpan(n, Lanes));
                var touching = ~Vector256.GreaterThanOrEqual(squared, reach * reach);
                if (touching == Vector256<float>.Zero) continue;
                var distance = Vector256.Sqrt(squared);
                var share = (reach - distance) * Vector256.Create<float>(neighbourShare.AsSpan(n, Lanes)) / distance;
                // Lanes that do not touch add -0, which leaves any sum exactly as it was.
                var pushX = Vector256.ConditionalSelect(touching, dx * share, noPush);
                var pushZ = Vector256.ConditionalSelect(touching, dz * share, noPush);
                uint onTop = (touching & ~Vector256.GreaterThan(distance, apart)).ExtractMostSignificantBits();
                if (onTop != 0) PushesOnTop(i, n, onTop, ref pushX, ref pushZ);
                px = px + pushX[0] + pushX[1] + pushX[2] + pushX[3] + pushX[4] + pushX[5] + pushX[6] + pushX[7];
                pz = pz + pushZ[0] + pushZ[1] + pushZ[2] + pushZ[3] + pushZ[4] + pushZ[5] + pushZ[6] + pushZ[7];
            }
        }
        for (; n < end; n++)
        {
            int j = neighbours[n];
            float dx = xi - x[j], dz = zi - z[j];
            float reach = neighbourReach[n];
            float squared = dx * dx + dz * dz;
            if (squared >= reach * reach) continue;
            float distance = MathF.Sqrt(squared);
            if (distance > 1e-5f)
            {
                float share = (reach - distance) * neighbourShare[n] / distance;
                px += dx * share;
                pz += dz * share;
            }
            else
            {
                var away = AwayOnTop(i, n);
                px += away.X;
                pz += away.Y;
            }
        }
        return (px, pz);
    }

    /// <summary>Puts the pushes of the neighbours in the lanes of <paramref name="onTop"/>, who stand on agent i's very point, in place of the eight worked out from [n, n + 8).</summary>
    private void PushesOnTop(int i, int n, uint onTop, ref Vector256<float> pushX, ref Vector256<float> pushZ)
    {
        for (; onTop != 0; onTop &= onTop - 1)
        {
            int k = BitOperations.TrailingZeroCount(onTop);
            var away = AwayOnTop(i, n + k);
            pushX = pushX.WithElement(k, away.X);
            pushZ = pushZ.WithElement(k, away.Y);
        }
    }

    /// <summary>The push from neighbour entry n of agent i when the two stand on the same point.</summary>
    private Vector2 AwayOnTop(int i, int n)
    {
        int j = neighbours[n];
        float dx = x[i] - x[j], dz = z[i] - z[j];
        float share = (neighbourReach[n] - MathF.Sqrt(dx * dx + dz * dz)) * neighbourShare[n];
        return Apart(i, j) * share;
    }

    private bool AnyMoved(int first, int end)
    {
        for (int n = first; n < end; n++)
            if (movedIn[neighbours[n]]) return true;
        return false;
    }

    /// <summary>A direction that parts two agents standing on the same point, the same each time, opposite for the other one.</summary>
    private static Vector2 Apart(int i, int j)
    {
        int lo = Math.Min(i, j), hi = Math.Max(i, j);
        uint h = (uint)(lo * 73856093) ^ (uint)(hi * 19349663);
        h ^= h >> 13;
        h *= 0x5bd1e995;
        h ^= h >> 15;
        float angle = h * (MathF.Tau / uint.MaxValue);
        var d = new Vector2(MathF.Cos(angle), MathF.Sin(angle));
        return i == lo ? d : -d;
    }
}
