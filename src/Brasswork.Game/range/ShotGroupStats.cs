using System.Globalization;
using System.Numerics;
using Brasswork.Engine;

namespace Brasswork.Game.Ranges;

/// <summary>The numbers of one shot group: hits on a face (metres, face-local XY) and what they add up to.</summary>
public sealed class ShotGroupStats
{
    private readonly List<Vector2> _hits = [];

    public IReadOnlyList<Vector2> Hits => _hits;
    public int Shots { get; private set; }
    public int Bullseyes { get; private set; }
    public int Coins { get; private set; }

    public void AddShot(int coins)
    {
        Shots++;
        Coins += Math.Max(0, coins);
    }

    public void AddHit(Vector2 faceLocal, int ring)
    {
        _hits.Add(faceLocal);
        if (ring == 10) Bullseyes++;
    }

    public void Clear()
    {
        _hits.Clear();
        Shots = Bullseyes = Coins = 0;
    }

    /// <summary>Hits on rings over shots fired, 0..1 (0 without shots).</summary>
    public float Accuracy => Shots == 0 ? 0f : Math.Min(1f, _hits.Count / (float)Shots);

    /// <summary>Mean of the hits; zero without hits.</summary>
    public Vector2 Centre => Centre_(_hits);

    /// <summary>The largest centre-to-centre distance between two hits (metres); 0 for fewer than two.</summary>
    public float ExtremeSpread => ExtremeSpreadOf(_hits);

    /// <summary>Mean distance of the hits from their centre (metres); 0 without hits.</summary>
    public float MeanRadius => MeanRadiusOf(_hits);

    public static float ExtremeSpreadOf(IReadOnlyList<Vector2> hits)
    {
        float best = 0f;
        for (int a = 0; a < hits.Count; a++)
            for (int b = a + 1; b < hits.Count; b++)
                best = MathF.Max(best, Vector2.Distance(hits[a], hits[b]));
        return best;
    }

    public static float MeanRadiusOf(IReadOnlyList<Vector2> hits)
    {
        if (hits.Count == 0) return 0f;
        var c = Centre_(hits);
        float sum = 0f;
        foreach (var h in hits) sum += Vector2.Distance(h, c);
        return sum / hits.Count;
    }

    private static Vector2 Centre_(IReadOnlyList<Vector2> hits)
    {
        if (hits.Count == 0) return Vector2.Zero;
        var sum = Vector2.Zero;
        foreach (var h in hits) sum += h;
        return sum / hits.Count;
    }
}

/// <summary>
/// The best group (smallest extreme spread of a visit with at least <see cref="MinimumHits"/> hits) per range and
/// weapon, one stored value each, in centimetres.
/// </summary>
public static class BestGroups
{
    public const int MinimumHits = 3;

    public static string Key(int range, int weapon) =>
        "BestGroup_" + range.ToString(CultureInfo.InvariantCulture) + "_" + weapon.ToString(CultureInfo.InvariantCulture);

    /// <summary>The stored best spread in centimetres, or null when there is none; a damaged value is logged and ignored.</summary>
    public static float? Read(PrefsStore? store, int range, int weapon)
    {
        if (store == null) return null;
        var key = Key(range, weapon);
        if (!store.HasKey(key)) return null;
        var text = store.GetString(key, null);
        if (text != null && float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var cm) && float.IsFinite(cm) && cm >= 0f)
            return cm;
        Log.Warning($"Shot group: the stored best group '{key}' = '{text}' is damaged; it is ignored");
        return null;
    }

    /// <summary>Stores <paramref name="spreadCm"/> when it beats the stored best (or there is none); true when it did.</summary>
    public static bool Offer(PrefsStore? store, int range, int weapon, float spreadCm, int hits)
    {
        if (store == null || hits < MinimumHits || !float.IsFinite(spreadCm) || spreadCm < 0f) return false;
        var best = Read(store, range, weapon);
        if (best is { } b && b <= spreadCm) return false;
        store.SetString(Key(range, weapon), spreadCm.ToString("R", CultureInfo.InvariantCulture));
        return true;
    }
}
