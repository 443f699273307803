using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Brasswork.Engine;
using Brasswork.Engine.Rendering;
using Brasswork.Game.Progress;
using Brasswork.Game.Quests;

namespace Brasswork.Desktop.Automation;

/// <summary>
/// The game state a script prints with <c>state</c>: one line of JSON with the frame, the active
/// and loaded scenes, the frame rate and graphics quality, and the game's own parts (mode, weapon, coins, ammunition, quests). A part
/// the game does not have yet prints null; each one is a reader hook its subsystem fills in.
/// A reader that fails prints null too and is logged once.
/// </summary>
public sealed class GameStateProbe
{
    private readonly Engine.Engine _engine;
    private readonly HashSet<string> _reportedFailures = [];

    public GameStateProbe(Engine.Engine engine) => _engine = engine;

    /// <summary>A probe with the readers of the game's parts that exist so far.</summary>
    public static GameStateProbe ForGame(Engine.Engine engine) => new(engine)
    {
        ReadCoins = () => LoadedSetting(engine) is { } s ? JsonValue.Create(s.COIN.Value) : null,
        ReadWeapon = () => LoadedSetting(engine)?.gb is { } gb ? JsonValue.Create(gb.choose) : null,
        ReadQuests = () => engine.Scenes.FindFirst<QuestManager>() is { } q ? Quests(q) : null,
        ReadMode = () => engine.Scenes.FindFirst<Brasswork.Game.Weapons.GameMode>() is { } m
            ? JsonValue.Create(m.isEditMode.Value ? "edit" : "fire") : null,
        ReadAmmunition = () => engine.Scenes.FindFirst<Brasswork.Game.Weapons.GameMode>() is { currentWeapon: not null } m
            ? new JsonObject
            {
                // The shop fires practice rounds, a range the weapon's own.
                ["rounds"] = m.isEditMode.Value ? m.ammoFake.Value : m.ammo.Value,
                ["capacity"] = m.Capacity,
            }
            : null,
    };

    /// <summary>Every slot as its type, parameter and progress, e.g. {"type":"Shoot","param":2,"progress":7,"requirement":30}.</summary>
    private static JsonArray Quests(QuestManager manager)
    {
        var slots = new JsonArray();
        foreach (var q in manager.currentQuests)
            slots.Add(new JsonObject
            {
                ["type"] = ((QuestManager.QuestType)q.type).ToString(),
                ["param"] = q.typeParam,
                ["progress"] = q.progress,
                ["requirement"] = q.requirement,
                ["rewarded"] = q.wasRewarded,
            });
        return slots;
    }

    /// <summary>The game's Setting once a scene holds one; asking Setting.Instance earlier would log it as missing.</summary>
    private static Setting? LoadedSetting(Engine.Engine engine) =>
        engine.Scenes.FindFirst<Setting>() != null ? Setting.Instance : null;

    /// <summary>The game-scene mode ("edit", "fire"), once the game-scene controller exists.</summary>
    public Func<JsonNode?> ReadMode { get; set; } = static () => null;
    /// <summary>The chosen weapon number.</summary>
    public Func<JsonNode?> ReadWeapon { get; set; } = static () => null;
    /// <summary>The coin balance.</summary>
    public Func<JsonNode?> ReadCoins { get; set; } = static () => null;
    /// <summary>Rounds in the magazine and in reserve.</summary>
    public Func<JsonNode?> ReadAmmunition { get; set; } = static () => null;
    /// <summary>The quest slots and their progress.</summary>
    public Func<JsonNode?> ReadQuests { get; set; } = static () => null;

    public string Describe()
    {
        var loaded = new JsonArray();
        foreach (var s in _engine.Scenes.LoadedScenes) loaded.Add(s.Name);
        var active = _engine.Scenes.ActiveScene;
        var state = new JsonObject
        {
            ["frame"] = _engine.Time.FrameCount,
            ["time"] = Math.Round(_engine.Time.UnscaledNow, 3),
            ["fps"] = Math.Round(_engine.Get<FrameRateMeter>().FramesPerSecond, 1),
            ["quality"] = GraphicsSettings.ToText(_engine.Get<GraphicsSettings>().Quality),
            ["scene"] = ReferenceEquals(active, _engine.Scenes.Kept) ? null : active.Name,
            ["scenes"] = loaded,
            ["mode"] = Read("mode", ReadMode),
            ["weapon"] = Read("weapon", ReadWeapon),
            ["coins"] = Read("coins", ReadCoins),
            ["ammunition"] = Read("ammunition", ReadAmmunition),
            ["quests"] = Read("quests", ReadQuests),
        };
        return state.ToJsonString(new JsonSerializerOptions { WriteIndented = false });
    }

    private JsonNode? Read(string part, Func<JsonNode?> reader)
    {
        try
        {
            return reader();
        }
        catch (Exception ex)
        {
            if (_reportedFailures.Add(part)) Log.Warning($"Game state: {part} could not be read: {ex.Message}");
            return null;
        }
    }
}
