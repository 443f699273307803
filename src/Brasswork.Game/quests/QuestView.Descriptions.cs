using System.Globalization;
using Brasswork.Engine;
using Brasswork.Game.Localization;
using Brasswork.Game.Progress;
using static Brasswork.Game.Quests.QuestManager;

namespace Brasswork.Game.Quests;

public sealed partial class QuestView
{
    /// <summary>
    /// Turns a quest into its card text: a template of parts joined by "%", each a token (the demand,
    /// the video coins, a plural word, the parameter's name) or a key of the text table, joined by
    /// one space; numbers and names are coloured. A Chinese interface swaps fixed English phrases.
    /// </summary>
    public static class QuestDescriptionProvider
    {
        /// <summary>The range id of the can range.</summary>
        public const int RANGE_CANS = 2;
        public const string Highlight = "<color=#00ffc0>";
        public const string HighlightEnd = "</color>";

        public enum Parts
        {
            Separator = 0,
            Amount = 1,
            AdsReward = 2,
            Times = 3,
            Money = 4,
            Param = 5,
        }

        public static readonly IReadOnlyDictionary<Parts, string> code = new Dictionary<Parts, string>
        {
            [Parts.Separator] = "%",
            [Parts.Amount] = "N",
            [Parts.AdsReward] = "ADS_N",
            [Parts.Times] = "TIMES",
            [Parts.Money] = "G",
            [Parts.Param] = "P",
        };

        public static readonly IReadOnlyDictionary<QuestType, string> defaultPatterns = new Dictionary<QuestType, string>
        {
            [QuestType.None] = "",
            [QuestType.Bullseye] = "quest_bullseye%N%TIMES",
            [QuestType.Reload] = "quest_reload%N%TIMES",
            [QuestType.VideoAds] = "quest_video%ADS_N%G",
            [QuestType.Money] = "quest_money%N%G",
            [QuestType.Shoot] = "quest_shoot%N%TIMES%quest_shoot_from%P",
            [QuestType.BuySkin] = "quest_buyskin%P",
        };

        /// <summary>Templates that replace the default while a range is current: range id, then quest type.</summary>
        public static readonly IReadOnlyDictionary<int, IReadOnlyDictionary<QuestType, string>> exceptions =
            new Dictionary<int, IReadOnlyDictionary<QuestType, string>>
            {
                [RANGE_CANS] = new Dictionary<QuestType, string> { [QuestType.Bullseye] = "quest_bullseye_cans%N%TIMES" },
            };

        // Exact phrases of the English texts and their Chinese, applied in this order.
        private static readonly IReadOnlyDictionary<QuestType, (string From, string To)[]> ChineseSwaps =
            new Dictionary<QuestType, (string, string)[]>
            {
                [QuestType.Bullseye] = [("Shoot the bullseye", "射中靶心"), ("Shoot the target", "射中目标"), ("times", "次")],
                [QuestType.Reload] = [("Reload a gun", "更换弹匣"), ("times", "次")],
                [QuestType.VideoAds] = [("Watch video ads to gain", "观看视频获得"), ("coins", "金币")],
                [QuestType.Money] = [("Gain", "获得"), ("coins", "个金币")],
                [QuestType.Shoot] = [("Shoot", "射击"), ("times from", "次，使用")],
                [QuestType.BuySkin] = [("Unlock skin", "解锁皮肤")],
            };

        /// <summary>The id of the last activated range (0 until one is).</summary>
        public static int CurrentRange
        {
            get => Engine.Engine.CurrentOrNull?.Get<QuestBoardService>().CurrentRange ?? 0;
            set => GameServices.Of<QuestBoardService>().CurrentRange = value;
        }

        /// <summary>The quest's description as a card shows it, before upper-casing.</summary>
        public static string Get(QuestInfo quest)
        {
            if (quest == null)
            {
                Log.Warning("QuestDescriptionProvider.Get: no quest given; the description is empty");
                return "";
            }
            var pattern = exceptions.TryGetValue(CurrentRange, out var byType) && byType.TryGetValue(quest.type, out var special)
                ? special
                : defaultPatterns.TryGetValue(quest.type, out var normal) ? normal : "";
            var text = Format(quest, pattern);
            Log.Info("返回的信息：" + text);
            Log.Info("类型：" + quest.type);
            if (LocalizationManager.GetInstance.language != LocalizationManager.chinese) return text;
            if (ChineseSwaps.TryGetValue(quest.type, out var swaps))
                foreach (var (from, to) in swaps)
                    text = text.Replace(from, to, StringComparison.Ordinal);
            return text;
        }

        /// <summary>The parts of <paramref name="pattern"/> replaced by their texts, joined by one space.</summary>
        public static string Format(QuestInfo quest, string pattern)
        {
            var parts = (pattern ?? "").Split(code[Parts.Separator]);
            var texts = DLocalizationManager.Instance;
            for (int i = 0; i < parts.Length; i++)
            {
                var part = parts[i];
                if (part == code[Parts.Amount]) parts[i] = Colored(Decimal(quest.requirement));
                else if (part == code[Parts.AdsReward]) parts[i] = Colored(Decimal(CoinForAds()));
                else if (part == code[Parts.Times]) parts[i] = texts.GetLocalText("times_" + PluralSuffix(quest.requirement));
                else if (part == code[Parts.Money])
                {
                    int amount = quest.type == QuestType.VideoAds ? CoinForAds() : quest.requirement;
                    parts[i] = texts.GetLocalText("coins_" + PluralSuffix(amount));
                }
                else if (part == code[Parts.Param]) parts[i] = Colored(GetParamString(quest.type, quest.typeParam));
                else parts[i] = texts.GetLocalText(part);
            }
            return string.Join(" ", parts);
        }

        /// <summary>Russian plural classes: "1" for 1, 21, 101; "234" for 2-4, 22-24; "regular" otherwise (11-19 among them).</summary>
        public static string PluralSuffix(int n)
        {
            // A negative demand is not authored; it reads as its size.
            long v = Math.Abs((long)n);
            long d1 = v % 10, d2 = v / 10 % 10;
            if (d2 == 1) return "regular";
            if (d1 == 1) return "1";
            if (d1 is 2 or 3 or 4) return "234";
            return "regular";
        }

        /// <summary>The parameter as a name: a quoted camouflage name or a weapon name.</summary>
        public static string GetParamString(QuestType questType, int typeParam)
        {
            var texts = DLocalizationManager.Instance;
            switch (questType)
            {
                case QuestType.BuySkin: return "\"" + texts.GetLocalText("camo_" + Decimal(typeParam)) + "\"";
                case QuestType.Shoot: return texts.GetLocalText("weapon_" + Decimal(typeParam));
                default:
                    Log.Error("Неизвестный параметр квеста " + questType + ": " + Decimal(typeParam) + ".");
                    return "";
            }
        }

        public static string Colored(string text) => Highlight + text + HighlightEnd;

        private static int CoinForAds()
        {
            var setting = Setting.Instance;
            if (setting?.db != null) return setting.db.coinForAds;
            var board = GameServices.Of<QuestBoardService>();
            if (!board.MissingSettingReported)
            {
                board.MissingSettingReported = true;
                Log.Warning($"Quest descriptions: no Setting to read the coins for a video from; {DataBase.DefaultCoinForAds} is shown");
            }
            return DataBase.DefaultCoinForAds;
        }

        private static string Decimal(int n) => n.ToString(CultureInfo.InvariantCulture);
    }
}

/// <summary>The quest board's state of one engine: the last activated range, and what was reported once.</summary>
public sealed class QuestBoardService
{
    public int CurrentRange { get; set; }
    public bool MissingSettingReported { get; set; }
}
