/*
 * Checks how the game's data folder is chosen: the command line first, then BRASSWORK_DATA_DIR,
 * then XDG_DATA_HOME, then a folder under the home directory. Environment variables are passed in
 * as a lookup function and the home as a path, so no test changes the real environment. Paths are
 * placed under a temporary root that Dispose removes.
 */
namespace Brasswork.Engine.Tests;

public sealed class DataFolderTests : IDisposable
{
    private readonly TempFolder _root = new();

    public void Dispose() => _root.Dispose();

    private string In(string name) => Path.Combine(_root.Path, name);

    [Theory]
    [InlineData("cli", "env", "xdg", "cli")]
    [InlineData(null, "env", "xdg", "env")]
    [InlineData("", "env", "xdg", "env")]
    [InlineData(null, null, "xdg", "xdg/brasswork")]
    [InlineData(null, "  ", "xdg", "xdg/brasswork")]
    [InlineData(null, null, null, "home/.local/share/brasswork")]
    [InlineData(null, null, "", "home/.local/share/brasswork")]
    public void The_first_given_source_wins_and_the_folder_is_created(string? cli, string? env, string? xdg, string expected)
    {
        // Null and blank inputs go through unchanged, since joining them to the root would turn
        // "not given" into a real path. For example "env" becomes a folder under the root, while
        // two spaces stay two spaces and XDG wins.
        var variables = new Dictionary<string, string?>
        {
            ["BRASSWORK_DATA_DIR"] = env is null or "  " ? env : In(env),
            ["XDG_DATA_HOME"] = string.IsNullOrEmpty(xdg) ? xdg : In(xdg),
        };

        var path = DataFolder.Resolve(string.IsNullOrEmpty(cli) ? cli : In(cli), name => variables.GetValueOrDefault(name), In("home"));

        // GetFullPath brings the forward slashes in the expected text to the platform's form
        // before comparing.
        Assert.Equal(Path.GetFullPath(In(expected)), path);
        Assert.True(Directory.Exists(path));
    }

    [Fact]
    public void A_relative_xdg_data_home_is_ignored()
    {
        // Only an absolute XDG_DATA_HOME counts, so the home fallback is used as if the variable
        // were absent.
        var path = DataFolder.Locate(null, name => name == "XDG_DATA_HOME" ? "relative/data" : null, In("home"));

        Assert.Equal(Path.Combine(In("home"), ".local", "share", "brasswork"), path);
    }

    [Fact]
    public void A_relative_data_dir_is_made_full_against_the_working_folder()
    {
        var path = DataFolder.Locate("saves", _ => null, In("home"));

        Assert.Equal(Path.Combine(Environment.CurrentDirectory, "saves"), path);
    }

    [Fact]
    public void A_folder_that_cannot_be_created_is_logged_and_reported()
    {
        using var log = CaptureLogSink.Attach();
        // A plain file as the parent makes creating "sub" fail whatever rights the user has.
        File.WriteAllText(In("file"), "a file where a folder should go");

        var ex = Assert.Throws<IOException>(() => DataFolder.Resolve(Path.Combine(In("file"), "sub"), _ => null, In("home")));

        Assert.Contains(Path.Combine(In("file"), "sub"), ex.Message);
        Assert.True(log.Contains(LogLevel.Error, "Data folder " + Path.Combine(In("file"), "sub") + " could not be created"));
    }
}
