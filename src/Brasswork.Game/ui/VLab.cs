using System.Globalization;
using System.Numerics;
using System.Text;
using Brasswork.Engine;

namespace Brasswork.Game.UI;

/// <summary>Small helpers for scene objects, lists and texts.</summary>
public static class VLab
{
    /// <summary>The first object named exactly <paramref name="name"/>: <paramref name="trans"/> itself, then its
    /// descendants depth first, hidden ones included; null when there is none.</summary>
    public static Transform? findChildObj(Transform? trans, string name)
    {
        if (trans == null) return null;
        if (trans.Name == name) return trans;
        return trans.FindDeep(name);
    }

    /// <summary>A copy of <paramref name="obj"/> under <paramref name="parent"/> at its origin, unrotated, at scale one.</summary>
    public static SceneObject? spawnObj(SceneObject? obj, Transform? parent)
    {
        var copy = Copy(obj, parent);
        if (copy == null) return null;
        copy.Transform.LocalScale = Vector3.One;
        copy.Transform.SetLocalPositionAndRotation(Vector3.Zero, Quaternion.Identity);
        return copy;
    }

    /// <summary>A copy under <paramref name="parent"/> with the given scale, at <paramref name="pos"/>
    /// taken as a local position when <paramref name="isLocal"/>, else as a world position.</summary>
    public static SceneObject? spawnObj(SceneObject? obj, Transform? parent, Vector3 pos, Vector3 scale, bool isLocal)
    {
        var copy = Copy(obj, parent);
        if (copy == null) return null;
        copy.Transform.LocalScale = scale;
        if (isLocal) copy.Transform.LocalPosition = pos;
        else copy.Transform.Position = pos;
        return copy;
    }

    private static SceneObject? Copy(SceneObject? obj, Transform? parent)
    {
        if (!obj.IsAlive())
        {
            Log.Error("Не задан объект для создания");
            return null;
        }
        return SceneObject.Instantiate(obj!, parent);
    }

    /// <summary>Destroys every direct child of <paramref name="trans"/> except <paramref name="exceptObj"/>.</summary>
    public static void destroyAllChild(Transform? trans, SceneObject? exceptObj = null)
    {
        if (trans == null) return;
        var children = trans.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i].SceneObject;
            if (!ReferenceEquals(child, exceptObj)) SceneObject.Destroy(child);
        }
    }

    /// <summary>Shuffles in place: each element in turn swaps with one drawn uniformly from the whole list.</summary>
    public static void mixList<T>(IList<T>? list, Random? random = null)
    {
        if (list == null) return;
        random ??= Random.Shared;
        int count = list.Count;
        for (int i = 0; i < count; i++)
        {
            int j = random.Next(count);
            (list[i], list[j]) = (list[j], list[i]);
        }
    }

    /// <summary>A uniformly drawn element; the default (null) for an empty list.</summary>
    public static T? randomElement<T>(IList<T>? list, Random? random = null)
    {
        if (list == null || list.Count == 0) return default;
        return list[(random ?? Random.Shared).Next(list.Count)];
    }

    /// <summary>
    /// Splits at every <paramref name="separator"/>, dropping spaces at the start of each token. A
    /// leading separator gives an empty first token; a trailing one adds no empty token.
    /// </summary>
    public static List<string> parseString(string? sourceText, char separator)
    {
        var tokens = new List<string>();
        if (string.IsNullOrEmpty(sourceText))
        {
            Log.Error("Источник, пустая строка");
            return tokens;
        }
        var token = new StringBuilder();
        for (int i = 0; i < sourceText.Length; i++)
        {
            char c = sourceText[i];
            if (c == separator)
            {
                tokens.Add(token.ToString());
                token.Clear();
                continue;
            }
            if (c == ' ' && token.Length == 0) continue;
            token.Append(c);
            if (i == sourceText.Length - 1) tokens.Add(token.ToString());
        }
        return tokens;
    }

    /// <summary>
    /// A time in seconds as text: 0 whole seconds; 1 "mm:ss"; 2 "mm:ss:hh" (hundredths); any other
    /// <paramref name="kol"/> the plain number.
    /// </summary>
    public static string timeString(float time, int kol)
    {
        var inv = CultureInfo.InvariantCulture;
        switch (kol)
        {
            case 0: return time.ToString("0", inv);
            case 1:
            case 2:
            {
                // Decimal arithmetic on the float's shortest decimal value: 125.37 has 37 hundredths,
                // not the 36.99... that binary arithmetic would leave.
                decimal t = float.IsFinite(time) ? (decimal)Math.Clamp(time, -1e15f, 1e15f) : 0m;
                decimal minutes = Math.Floor(t / 60m);
                decimal seconds = decimal.Truncate(t % 60m);
                string text = minutes.ToString("00", inv) + ":" + seconds.ToString("00", inv);
                if (kol == 1) return text;
                decimal hundredths = decimal.Truncate((t - decimal.Truncate(t)) * 100m);
                return text + ":" + hundredths.ToString("00", inv);
            }
            default: return time.ToString(inv);
        }
    }

    /// <summary>
    /// The leading decimal number of <paramref name="source"/> once everything but digits and "."
    /// is removed: digits, an optional ".", digits ("v1.25x3" gives "1.253"); empty without digits.
    /// </summary>
    public static string StringFloat(string? source)
    {
        if (string.IsNullOrEmpty(source)) return "";
        var kept = new StringBuilder(source.Length);
        foreach (char c in source)
            if (char.IsAsciiDigit(c) || c == '.') kept.Append(c);

        int end = 0;
        bool digits = false;
        while (end < kept.Length && char.IsAsciiDigit(kept[end])) { end++; digits = true; }
        if (end < kept.Length && kept[end] == '.')
        {
            end++;
            while (end < kept.Length && char.IsAsciiDigit(kept[end])) { end++; digits = true; }
        }
        return digits ? kept.ToString(0, end) : "";
    }
}
