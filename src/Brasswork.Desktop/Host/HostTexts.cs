using Brasswork.Engine;

namespace Brasswork.Desktop.Host;

using EngineCore = Brasswork.Engine.Engine;

/// <summary>The host's own words, in the game's interface language: Chinese when "lang" is "zh", else English.</summary>
internal static class HostTexts
{
    public static bool IsChinese
    {
        get
        {
            var engine = EngineCore.CurrentOrNull;
            return engine is { HasPrefs: true } && engine.Prefs.GetString("lang", "") == "zh";
        }
    }

    private static string Pick(string zh, string en) => IsChinese ? zh : en;

    public static string VideoTitle => Pick("激励视频", "Rewarded video");
    public static string WatchVideo => Pick("观看视频", "Watch video");
    public static string VideoTagline => Pick("看完视频即可获得奖励", "Watch to the end to earn your reward");
    public static string Close => Pick("关闭", "Close");
    public static string Buy => Pick("购买", "Buy");
    public static string Cancel => Pick("取消", "Cancel");
    public static string BuyQuestion(int num) => IsChinese ? $"购买礼包 #{num}？" : $"Buy pack #{num}?";
    public static string PurchaseNote => Pick("模拟购买，不会扣费", "Simulated purchase: nothing is charged");
    public static string Sponsored => Pick("推荐", "Sponsored");
    public static string NativeAdvert => Pick("黄铜靶场：新靶场上线", "Brass ranges: new targets out now");
    public static string SpecialOffer => Pick("限时优惠", "Special offer");
    public static string OfferText => Pick("今日金币加倍", "Double coins today");
    public static string SaveProblem(string folder) => IsChinese
        ? $"无法保存进度：数据文件夹 {folder} 无法写入"
        : $"Progress will not be saved: the data folder {folder} cannot be written";
    public static string NoMoreGames => Pick("此平台没有更多游戏页面", "No more-games page on this platform");

    /// <summary>The countdown line for whole seconds left; 0..5 are made once per language.</summary>
    public static string RewardIn(int seconds)
    {
        var table = IsChinese ? CountdownZh : CountdownEn;
        if ((uint)seconds < (uint)table.Length) return table[seconds];
        return IsChinese ? $"{seconds} 秒后获得奖励" : $"Reward in {seconds} s";
    }

    private static readonly string[] CountdownEn = MakeCountdown(s => $"Reward in {s} s");
    private static readonly string[] CountdownZh = MakeCountdown(s => $"{s} 秒后获得奖励");

    private static string[] MakeCountdown(Func<int, string> line)
    {
        var a = new string[(int)RewardedVideo.DurationSeconds + 1];
        for (int i = 0; i < a.Length; i++) a[i] = line(i);
        return a;
    }
}
