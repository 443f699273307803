/*
 * Checks how Resources.Load finds text assets by path, using a temporary content folder and an
 * engine pointed at it. The constructor writes the files and attaches a log sink, and Dispose
 * undoes the sink, the engine and the folder. Lookups must be cached, prefer registered factories
 * over files, and refuse paths that leave the content folder.
 */
using Brasswork.Engine;

namespace Brasswork.Engine.Tests.Core;

public sealed class ResourceTests : IDisposable
{
    private readonly Engine _engine = new(new EngineOptions { ExceptionPolicy = ExceptionPolicy.Throw });
    private readonly string _root = Path.Combine(Path.GetTempPath(), "bw-res-" + Guid.NewGuid().ToString("N"));
    private readonly List<string> _lines = [];
    private readonly ListSink _sink;

    public ResourceTests()
    {
        Directory.CreateDirectory(Path.Combine(_root, "My"));
        File.WriteAllText(Path.Combine(_root, "My", "lang.txt"), "en\tEnglish");
        // Lies directly above the content root, so "../secret" and "My/../../secret" both name a
        // file that really exists. A null result then means refusal, not mere absence.
        File.WriteAllText(Path.Combine(Path.GetTempPath(), "secret.txt"), "outside");
        _engine.Resources.ContentRoot = _root;
        _sink = new ListSink(_lines);
        Log.AddSink(_sink);
    }

    public void Dispose()
    {
        Log.RemoveSink(_sink);
        _engine.Dispose();
        Directory.Delete(_root, true);
    }

    [Fact]
    public void Text_from_the_content_folder_loads_by_path_without_extension()
    {
        var text = Resources.Load<TextAsset>("My/lang");
        Assert.Equal("en\tEnglish", text!.Text);
        // The second load must return the same instance, not read the file again.
        Assert.Same(text, Resources.Load<TextAsset>("My/lang"));
    }

    [Fact]
    public void Registered_assets_are_made_once_and_win_over_files()
    {
        int made = 0;
        // Uses the path of a real file, so getting "code" instead of the file's text shows which
        // source wins.
        _engine.Resources.Register("My/lang", () => { made++; return new TextAsset("lang", "code"); });
        Assert.Equal("code", Resources.Load<TextAsset>("My/lang")!.Text);
        Resources.Load<TextAsset>("My/lang");
        Assert.Equal(1, made);
    }

    [Theory]
    [InlineData("sound/missing")]
    [InlineData("../secret")]
    [InlineData("My/../../secret")]
    [InlineData("/etc/passwd")]
    public void Missing_or_escaping_paths_log_and_yield_nothing(string path)
    {
        Assert.Null(Resources.Load<TextAsset>(path));
        // The leading slash is trimmed so that the check on "/etc/passwd" does not depend on
        // whether the message keeps it.
        Assert.Contains(_lines, l => l.StartsWith("Resource not found: ") && l.Contains(path.Trim('/')));
    }
}
