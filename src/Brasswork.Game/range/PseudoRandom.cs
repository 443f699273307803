using Brasswork.Engine;

namespace Brasswork.Game.Ranges;

/// <summary>
/// A weighted draw over indices 0 … n−1 that never repeats the last result straight away and favours
/// results that have waited long: each draw hands the drawn index's weight out evenly to the others.
/// The weights always sum to <see cref="pSum"/>.
/// </summary>
public sealed class PseudoRandom
{
    public readonly float[] p;
    public readonly float pSum;
    [NonSerialized] public Random random;

    public PseudoRandom(int arrayLength, Random? random = null)
    {
        if (arrayLength < 1)
        {
            Log.Warning($"PseudoRandom: {arrayLength} results asked for; drawing from a single result (index 0)");
            arrayLength = 1;
        }
        p = new float[arrayLength];
        Array.Fill(p, 1f);
        pSum = arrayLength;
        this.random = random ?? new Random();
    }

    public int Length => p.Length;

    /// <summary>Draws an index and rebalances the weights around it.</summary>
    public int Next
    {
        get
        {
            float r = (float)random.NextDouble() * pSum;
            int i = Pick(r);
            Rebalance(i);
            return i;
        }
    }

    /// <summary>The index the walk over the weights stops at for a point r in [0, pSum].</summary>
    public int Pick(float r)
    {
        float s = 0f;
        for (int i = 0; i < p.Length; i++)
        {
            if (s + p[i] > r) return i;
            s += p[i];
        }
        // r at the very top of the range (or rounding left the sum just short of it).
        return p.Length - 1;
    }

    public void Rebalance(int lastResult)
    {
        if ((uint)lastResult >= (uint)p.Length)
        {
            Log.Warning($"PseudoRandom: result {lastResult} is outside 0…{p.Length - 1}; weights left as they are");
            return;
        }
        int n = p.Length;
        float w = p[lastResult];
        if (n > 1)
        {
            float share = w / (n - 1);
            for (int i = 0; i < n; i++)
                if (i != lastResult) p[i] += share;
        }
        p[lastResult] = 0f;
    }
}
