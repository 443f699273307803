namespace Brasswork.Game.Progress;

/// <summary>Which weapon is chosen. Held in memory only: after a start it holds its authored value.</summary>
public sealed class GameBase
{
    public const string ResourcePath = "catalogue/game";

    /// <summary>Index 0 to 7 of the chosen weapon.</summary>
    public int choose;

    public static GameBase Load(string path = ResourcePath) => CatalogueFile.Load(path, Parse, CreateDefault);

    public static GameBase Parse(string json)
    {
        var file = CatalogueFile.Deserialize<FileForm>(json);
        if (file.choose is not { } choose || choose < 0 || choose >= Setting.WEAPON_COUNT)
            throw new CatalogueFormatException($"choose must be a weapon index from 0 to {Setting.WEAPON_COUNT - 1}");
        return new GameBase { choose = choose };
    }

    public static GameBase CreateDefault() => new() { choose = 0 };

    private sealed class FileForm
    {
        public int? choose { get; set; }
    }
}
