/*
 * Checks how the price list, the starting weapon and the account list are loaded from their
 * catalogue files. Tests put a text under a resource path, or point the content root at nothing,
 * then call Load and compare the result with the built-in copy. Since a failed load returns that
 * same copy, the log has to be checked as well to tell a good read from a fallback. Load is called
 * while a host exists; CreateDefault is also used without one.
 */
using Brasswork.Engine;
using Brasswork.Engine.Testing;
using Brasswork.Game.Progress;
using static Brasswork.Game.Tests.Progress.ProgressTestSupport;

namespace Brasswork.Game.Tests.Progress;

public class CatalogueTests
{
    /// <summary>
    /// Turns the items into tuples, which compare by value and in list order.
    /// </summary>
    private static List<(string, int, int)> Items(DataBase db) => db.lockList.Select(i => (i.nameObj, i.id, i.cost)).ToList();

    [Fact]
    public void ShippedFilesMatchTheBuiltInCopies()
    {
        using var host = new TestHost();

        var db = DataBase.Load();
        Assert.Equal(Items(DataBase.CreateDefault()), Items(db));
        Assert.Equal(50, db.coinForAds);
        Assert.Equal(0, GameBase.Load().choose);
        var accounts = AccountBase.Load();
        var builtIn = AccountBase.CreateDefault();
        Assert.Equal(builtIn.accountName, accounts.accountName);
        // Arrays inside a tuple compare by reference, so the values are joined into one string to
        // compare their content.
        Assert.Equal(builtIn.accounts.Select(a => (a.code, string.Join("|", a.value))), accounts.accounts.Select(a => (a.code, string.Join("|", a.value))));
        // The fallback would pass the asserts above too; the missing error is what shows that the
        // files themselves were read.
        Assert.False(host.Logs.Contains(LogLevel.Error, "Catalogue"));
    }

    [Fact]
    public void ShippedCatalogueCoversEveryCategoryAndPricesRise()
    {
        var db = DataBase.CreateDefault();
        // Single throws when an item is missing or listed twice, so each price lookup also checks
        // that the entry is there once.
        int Cost(string name, int id) => db.lockList.Single(i => i.nameObj == name && i.id == id).cost;

        var weapons = Enumerable.Range(0, 8).Select(w => Cost("choose", w)).ToArray();
        Assert.Equal(0, weapons[0]);
        Assert.InRange(weapons[1], 300, 600); // a few range visits
        // Sorted order alone would allow equal prices; the distinct count below rules them out, so
        // prices strictly rise.
        Assert.Equal(weapons.Order(), weapons);
        Assert.Equal(weapons.Length, weapons.Distinct().Count());
        Assert.Equal(0, Cost("range", 0));
        Assert.All(Enumerable.Range(1, 3), r => Assert.True(Cost("range", r) > 0));
        Assert.All(Enumerable.Range(1, 6), c => Assert.True(Cost("camo", c) > 0));
        Assert.Equal(0, Cost("part", 0)); // the "remove all" item
        Assert.All(db.lockList.Where(i => i.nameObj == "part" && i.id > 0), p => Assert.True(p.cost > 0));
    }

    /// <summary>
    /// The cases cover broken syntax, a wrong root, a missing list, a null item, a negative id, an
    /// empty name, a missing cost and an id given as text. One bad item is enough to refuse the
    /// whole file.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("[]")]
    [InlineData("{\"coinForAds\": 50}")]
    [InlineData("{\"lockList\": [null]}")]
    [InlineData("{\"lockList\": [{\"nameObj\": \"choose\", \"id\": -1, \"cost\": 0}]}")]
    [InlineData("{\"lockList\": [{\"nameObj\": \"\", \"id\": 1, \"cost\": 0}]}")]
    [InlineData("{\"lockList\": [{\"nameObj\": \"camo\", \"id\": 1}]}")]
    [InlineData("{\"lockList\": [{\"nameObj\": \"camo\", \"id\": \"1\", \"cost\": 5}]}")]
    public void BrokenCatalogueFileFallsBackToTheBuiltInOneWithAnError(string text)
    {
        using var host = new TestHost();
        // The registered text is what Load finds under this path.
        host.Engine.Resources.Register(DataBase.ResourcePath, new TextAsset("database", text));

        var db = DataBase.Load();

        Assert.Equal(Items(DataBase.CreateDefault()), Items(db));
        Assert.True(host.Logs.Contains(LogLevel.Error, "Catalogue file catalogue/database could not be read"));
    }

    [Fact]
    public void MissingCatalogueFilesFallBackWithAnError()
    {
        using var host = new TestHost();
        // Nothing is created at this folder, so the lookups find no file.
        host.Engine.Resources.ContentRoot = Path.Combine(host.DataFolder, "no-content");

        Assert.Equal(Items(DataBase.CreateDefault()), Items(DataBase.Load()));
        Assert.Equal(0, GameBase.Load().choose);
        Assert.Equal(6, AccountBase.Load().accounts.Length);
        Assert.True(host.Logs.Contains(LogLevel.Error, "Catalogue file catalogue/database is missing"));
        Assert.True(host.Logs.Contains(LogLevel.Error, "Catalogue file catalogue/account is missing"));
    }

    [Fact]
    public void GameStillStartsWithABrokenCatalogueFile()
    {
        // Registered during setup, so the broken text is in place before the game starts and loads
        // its catalogue.
        using var host = Host(configure: e => e.Resources.Register(DataBase.ResourcePath, new TextAsset("database", "{\"lockList\": 7}")));

        var setting = Start(host);

        Assert.True(host.Logs.Contains(LogLevel.Error, "Catalogue file catalogue/database could not be read"));
        // The price and the lock show that the built-in list is really in use, not an empty one.
        Assert.Equal(400, setting.GetCostValue("choose", 1));
        Assert.True(setting.GetSaveLockValue("choose1"));
        Assert.Equal(0, setting.gb.choose);
    }

    /// <summary>
    /// Valid numbers run from 0 to 7, so 8 and -1 are the nearest wrong ones. A missing number is
    /// refused as well, not read as 0.
    /// </summary>
    [Theory]
    [InlineData("{\"choose\": 8}")]
    [InlineData("{\"choose\": -1}")]
    [InlineData("{}")]
    public void ChosenWeaponOutsideTheEightIsRefused(string text)
    {
        using var host = new TestHost();
        host.Engine.Resources.Register(GameBase.ResourcePath, new TextAsset("game", text));

        Assert.Equal(0, GameBase.Load().choose);
        Assert.True(host.Logs.Contains(LogLevel.Error, "Catalogue file catalogue/game could not be read"));
    }

    [Fact]
    public void AccountIsChosenByNameAndAnUnknownNameGivesTheFirstWithAnError()
    {
        // There is no host here, so a sink is attached to catch the log.
        using var log = CaptureLogSink.Attach();
        var accounts = AccountBase.CreateDefault();

        accounts.accountName = "KelmApps";
        Assert.Equal("com.kelmapps.*", accounts.GetAccounts()!.value[0]);
        Assert.False(log.Contains("Не заданн аккаунт"));

        accounts.accountName = "Nobody";
        // An unknown name still gives a usable account, the first in the list, along with the
        // error.
        Assert.Equal("Tolmera", accounts.GetAccounts()!.code);
        Assert.True(log.Contains(LogLevel.Error, "Не заданн аккаунт"));
    }

    [Fact]
    public void AccountRowsNeedAllFiveValues()
    {
        using var host = new TestHost();
        host.Engine.Resources.Register(AccountBase.ResourcePath,
            new TextAsset("account", "{\"accountName\": \"A\", \"accounts\": [{\"code\": \"A\", \"value\": [\"p\", \"n\"]}]}"));

        // The file's single row has two values. Six accounts in the result mean the file was
        // dropped whole for the built-in list.
        Assert.Equal(6, AccountBase.Load().accounts.Length);
        Assert.True(host.Logs.Contains(LogLevel.Error, "must have 5 values"));
    }
}
