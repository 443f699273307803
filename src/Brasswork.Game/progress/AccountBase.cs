/*
 * Reads the publisher account list and picks one entry from it. Load hands Parse and CreateDefault
 * to CatalogueFile.Load, so a missing resource, or JSON that Parse refuses, ends in the built-in
 * table rather than an exception. GetAccounts then searches the accounts array for the code that
 * accountName holds at the time of the call.
 */
using Brasswork.Engine;

namespace Brasswork.Game.Progress;

/// <summary>The publisher accounts; the menu's "more" and "policy" buttons take their targets from the chosen one.</summary>
public sealed class AccountBase
{
    public const string ResourcePath = "catalogue/account";
    /// <summary>
    /// Parse demands exactly this many strings per entry, while Row does not count them, so a
    /// change here must be matched in the JSON file and in the rows of CreateDefault.
    /// </summary>
    public const int ValueCount = 5;

    public string accountName = "Tolmera";
    public Accounts[] accounts = [];

    public sealed class Accounts
    {
        public string code = "";
        /// <summary>Package pattern, market publisher name, tag, colour word, privacy-policy link.</summary>
        public string[] value = new string[ValueCount];
    }

    /// <summary>The entry whose code is <see cref="accountName"/>; else logs and gives the first (null if there is none).</summary>
    public Accounts? GetAccounts()
    {
        // The match is ordinal and case-sensitive; with duplicate codes the earliest entry wins.
        foreach (var a in accounts)
            if (a.code == accountName) return a;
        Log.Error("Не заданн аккаунт");
        return accounts.Length > 0 ? accounts[0] : null;
    }

    public static AccountBase Load(string path = ResourcePath) => CatalogueFile.Load(path, Parse, CreateDefault);

    public static AccountBase Parse(string json)
    {
        var file = CatalogueFile.Deserialize<FileForm>(json);
        // An absent list is refused, but an empty one passes and makes GetAccounts return null.
        if (file.accounts == null) throw new CatalogueFormatException("accounts is missing");
        if (file.accounts.Length > CatalogueFile.MaxEntries) throw new CatalogueFormatException("accounts has too many entries");
        var result = new AccountBase { accountName = file.accountName ?? "Tolmera", accounts = new Accounts[file.accounts.Length] };
        for (int i = 0; i < file.accounts.Length; i++)
        {
            var a = file.accounts[i];
            if (a?.code == null) throw new CatalogueFormatException($"accounts[{i}] has no code");
            // Checking the elements for null is what lets the nullable strings go into the
            // non-nullable array below.
            if (a.value == null || a.value.Length != ValueCount || Array.Exists(a.value, v => v == null))
                throw new CatalogueFormatException($"accounts[{i}] ({a.code}) must have {ValueCount} values");
            result.accounts[i] = new Accounts { code = a.code, value = a.value! };
        }
        return result;
    }

    public static AccountBase CreateDefault() => new()
    {
        accountName = "Tolmera",
        accounts =
        [
            Row("Tolmera", "com.tolmera.*", "Tolmera", "#tolmera", "white", "https://tolmera.example/privacy"),
            Row("Quenfira Apps", "com.quenfira.*", "Quenfira+Apps", "#quenfiraapps", "white", "https://quenfira.example/privacy"),
            Row("Dorv Apps", "com.dorv.*", "Dorv+Apps", "#dorvapps", "white", "https://dorv.example/privacy"),
            Row("KelmApps", "com.kelmapps.*", "KelmApps", "#kelmapps", "black", "https://kelmapps.example/privacy"),
            Row("FentoApps", "com.fentoapps.*", "FentoApps", "#fentoapps", "black", "https://fentoapps.example/privacy"),
            Row("MerolixGames", "com.merolix.*", "MerolixGames", "#merolixgames", "black", "https://merolix.example/privacy"),
        ],
    };

    private static Accounts Row(string code, params string[] value) => new() { code = code, value = value };

    /// <summary>
    /// The properties are nullable so that a key absent from the JSON arrives as null, which Parse
    /// can replace (accountName) or refuse (accounts). The names must equal the JSON keys, case
    /// included.
    /// </summary>
    private sealed class FileForm
    {
        public string? accountName { get; set; }
        public AccountForm?[]? accounts { get; set; }
    }

    private sealed class AccountForm
    {
        public string? code { get; set; }
        public string?[]? value { get; set; }
    }
}
