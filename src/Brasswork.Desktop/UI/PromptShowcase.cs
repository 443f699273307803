using System.Globalization;
using Brasswork.Engine;
using Brasswork.Game.App;
using Brasswork.Game.Economy;
using Brasswork.Game.Progress;
using R3;

namespace Brasswork.Desktop.UI;

/// <summary>
/// BRASSWORK_PROMPT=&lt;mode&gt; opens the purchase prompt of the real game in that mode once the menu
/// is up (a price of 300 against a balance of 120, the catalogue's coins for a video), so that its
/// look can be checked in every language (the channel and the device language choose it). Yes in
/// the modes that offer a video plays the host's rewarded video, as a lock button's would.
/// </summary>
internal sealed class PromptShowcase : IEngineSystem
{
    public const string EnvironmentVariable = "BRASSWORK_PROMPT";
    public const string ReadyLog = "Prompt showcase open";
    public const string VideoPaidLog = "Prompt showcase: the video paid";
    public const int Price = 300;
    public const int Balance = 120;

    private readonly Engine.Engine _engine;
    private readonly int _mode;
    private bool _opened;

    private PromptShowcase(Engine.Engine engine, int mode)
    {
        _engine = engine;
        _mode = mode;
    }

    /// <summary>Adds the showcase to <paramref name="engine"/> when the variable asks for it; a value that is no mode is logged.</summary>
    public static void AttachIfRequested(Engine.Engine engine)
    {
        var value = Environment.GetEnvironmentVariable(EnvironmentVariable);
        if (string.IsNullOrEmpty(value)) return;
        if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out int mode) || mode > VAdsPopup.MODE_VIDEO_UNLOCK)
        {
            Log.Warning($"{EnvironmentVariable} must be a prompt mode from 0 to {VAdsPopup.MODE_VIDEO_UNLOCK}, not '{value}'; no prompt is shown");
            return;
        }
        engine.AddSystem(new PromptShowcase(engine, mode));
    }

    public void EndOfFrame()
    {
        if (_opened) return;
        if (_engine.Scenes.ActiveScene.Name != GameScenes.MainSceneName || MainLoadingUnit.Instance is not { IsSwitching: false }) return;
        _opened = true;
        int reward = Setting.Instance?.db.coinForAds ?? DataBase.DefaultCoinForAds;
        VAdsPopup.Init(_mode, reward, Price, Balance);
        if (_mode != VAdsPopup.MODE_BUY)
            VAdsPopup.eventOk.Take(1).Subscribe(_ => Constant.openVideo(() => Log.Info(VideoPaidLog))).AddTo(VAdsPopup.disPopup);
        Log.Info($"{ReadyLog}: mode {_mode}");
    }
}
