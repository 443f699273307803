/*
 * Tests that GameTexts.Collect gathers texts from content files, scene labels and built-in lists,
 * first with a temporary folder and a live engine, then with neither.
 */
using Brasswork.Desktop.Tests.Support;
using Brasswork.Desktop.UI;
using Brasswork.Engine;
using UiText = Brasswork.Engine.UI.Text;

namespace Brasswork.Desktop.Tests.UI;

public class GameTextsTests
{
    [Fact]
    public void Collects_the_data_files_the_scene_texts_and_the_key_list()
    {
        using var temp = new TempFolder();
        Directory.CreateDirectory(temp["content/loc"]);
        File.WriteAllText(temp["content/loc/text.xml"], "<t ru=\"Тир\" zh=\"射击场\" ja=\"射撃場\"/>");
        File.WriteAllText(temp["content/quests.json"], "{\"name\":\"靶心\"}");
        File.WriteAllText(temp["content/notes.txt"], "弹匣");
        File.WriteAllText(temp["content/picture.png"], "图片");
        using var engine = new Engine.Engine(new EngineOptions { ExceptionPolicy = ExceptionPolicy.Throw });
        var hidden = new SceneObject("label");
        // The label's object is switched off below, so finding this word shows that inactive
        // objects are searched too.
        hidden.AddComponent<UiText>(t => t.Value = "金币");
        hidden.SetActive(false);

        // Joining the pieces makes the checks independent of how Collect splits its texts.
        var all = string.Concat(GameTexts.Collect(engine, temp["content"]));

        foreach (var word in new[] { "Тир", "射击场", "射撃場", "靶心", "弹匣", "金币", "Fire (hold)", "Keys", "，", "。", "…" })
            Assert.Contains(word, all);
        Assert.DoesNotContain("图片", all); // not a text file
    }

    [Fact]
    public void A_missing_content_folder_gives_the_built_in_texts_only()
    {
        // The fresh Guid makes sure the folder does not exist.
        var texts = GameTexts.Collect(null, Path.Combine(Path.GetTempPath(), "no-such-folder-" + Guid.NewGuid()));
        Assert.Contains(GameTexts.Punctuation, texts);
    }
}
