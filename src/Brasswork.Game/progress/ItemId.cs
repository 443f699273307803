using System.Globalization;

namespace Brasswork.Game.Progress;

/// <summary>
/// The catalogue's category words and the lock identifiers made from them: the word and the number
/// in decimal ("choose3", "range1"); parts and camouflages are locked per weapon, so their weapon
/// number comes first ("2part5", "0camo3"). These strings are stored in the progress record.
/// </summary>
public static class ItemId
{
    public const string WEAPON = "choose";
    public const string RANGE = "range";
    public const string PART = "part";
    public const string CAMO = "camo";

    public enum Category
    {
        Weapon,
        Range,
        Part,
        Camo,
    }

    /// <summary>The category word of <paramref name="category"/>.</summary>
    public static string Word(Category category) => category switch
    {
        Category.Weapon => WEAPON,
        Category.Range => RANGE,
        Category.Part => PART,
        _ => CAMO,
    };

    /// <summary>True for the categories locked per weapon (parts and camouflages).</summary>
    public static bool IsPerWeapon(Category category) => category is Category.Part or Category.Camo;

    public static string Weapon(int n) => WEAPON + Decimal(n);
    public static string Range(int n) => RANGE + Decimal(n);
    public static string Part(int weapon, int n) => Decimal(weapon) + PART + Decimal(n);
    public static string Camo(int weapon, int n) => Decimal(weapon) + CAMO + Decimal(n);

    /// <summary>The word and number without a weapon ("camo3", "part4"): a catalogue item's own name.</summary>
    public static string Plain(string word, int n) => word + Decimal(n);

    /// <summary>A plain identifier as locked for one weapon: "part4" on weapon 5 is "5part4".</summary>
    public static string ForWeapon(int weapon, string plainId) => Decimal(weapon) + plainId;

    /// <summary>"0camo": what every camouflage lock of weapon 0 starts with.</summary>
    public static string CamoPrefix(int weapon) => Decimal(weapon) + CAMO;

    /// <summary>
    /// Reads an identifier back: its category, its weapon (-1 when it has none, as in "choose3" or
    /// the plain "camo3") and its number. Only the forms the game writes are accepted: decimal digits
    /// without sign or padding, a weapon only before a part or a camouflage.
    /// </summary>
    public static bool TryParse(string? id, out Category category, out int weapon, out int number)
    {
        category = default;
        weapon = -1;
        number = 0;
        if (string.IsNullOrEmpty(id)) return false;

        int wordStart = 0;
        while (wordStart < id.Length && char.IsAsciiDigit(id[wordStart])) wordStart++;
        int wordEnd = wordStart;
        while (wordEnd < id.Length && char.IsAsciiLetterLower(id[wordEnd])) wordEnd++;

        switch (id.AsSpan(wordStart, wordEnd - wordStart))
        {
            case WEAPON: category = Category.Weapon; break;
            case RANGE: category = Category.Range; break;
            case PART: category = Category.Part; break;
            case CAMO: category = Category.Camo; break;
            default: return false;
        }
        if (wordStart > 0)
        {
            if (!IsPerWeapon(category) || !TryNumber(id.AsSpan(0, wordStart), out weapon)) { weapon = -1; return false; }
        }
        if (!TryNumber(id.AsSpan(wordEnd), out number)) { weapon = -1; number = 0; return false; }
        return true;
    }

    private static bool TryNumber(ReadOnlySpan<char> digits, out int value)
    {
        value = 0;
        if (digits.IsEmpty || (digits.Length > 1 && digits[0] == '0')) return false;
        foreach (char c in digits)
            if (!char.IsAsciiDigit(c)) return false;
        return int.TryParse(digits, NumberStyles.None, CultureInfo.InvariantCulture, out value);
    }

    private static string Decimal(int n) => n.ToString(CultureInfo.InvariantCulture);
}
