using System.Numerics;

namespace Gunwright.Engine.Replay;

/// <summary>
/// A 64-bit fingerprint built up value by value (FNV-1a over the values' exact bits), so
/// two worlds that differ in any value they add, by however little, part here.
/// </summary>
public struct StateHash
{
    private const ulong Offset = 14695981039346656037UL;
    private const ulong Prime = 1099511628211UL;

    private ulong value;
    private bool started;

    public readonly ulong Value => started ? value : Offset;

    public void Add(ulong bits)
    {
        if (!started)
        {
            value = Offset;
            started = true;
        }
        for (int i = 0; i < 8; i++)
        {
            value ^= (bits >> (i * 8)) & 0xFF;
            value *= Prime;
        }
    }

    public void Add(long v) => Add(unchecked((ulong)v));

    public void Add(int v) => Add((long)v);

    public void Add(bool v) => Add(v ? 1UL : 0UL);

    public void Add(float v) => Add((ulong)BitConverter.SingleToUInt32Bits(v));

    public void Add(double v) => Add(BitConverter.DoubleToUInt64Bits(v));

    public void Add(Vector3 v)
    {
        Add(v.X);
        Add(v.Y);
        Add(v.Z);
    }

    public void Add(string? s)
    {
        if (s == null)
        {
            Add(-1);
            return;
        }
        Add(s.Length);
        foreach (char c in s) Add((ulong)c);
    }
}

/// <summary>A component whose state, beyond its object's place, a world's fingerprint should cover (health, a record).</summary>
public interface IHashedState
{
    void AddState(ref StateHash hash);
}
