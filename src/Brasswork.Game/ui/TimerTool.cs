using System.Globalization;
using Brasswork.Engine;
using Brasswork.Engine.UI;

namespace Brasswork.Game.UI;

/// <summary>Prints the range timer's remaining seconds with two decimals after every frame.</summary>
public sealed class TimerTool : Component
{
    public Text? timerText;

    // Texts of 0.00 .. 120.00 s, made once each, so a running countdown allocates nothing per frame.
    private const int CachedCentis = (int)(GameTimer.FIRST_TIME * 100) + 1;
    private static readonly string?[] Texts = new string?[CachedCentis];

    protected override void Start()
    {
        timerText ??= SceneObject.GetComponent<Text>();
        if (timerText == null) Log.Error("TimerTool on " + SceneObject.Name + ": no text to print the timer in");
    }

    protected override void LateUpdate()
    {
        if (timerText == null || GameTimer.Instance is not { } t) return;
        timerText.Value = Format(t.timer);
    }

    /// <summary>Seconds as printed: two decimals ("F2").</summary>
    public static string Format(float seconds)
    {
        // A float times 100 is exact in a double, so away from exact halves the nearest whole number is
        // what the two-decimal format prints; halves are left to the format itself.
        double scaled = seconds * 100.0;
        double centis = Math.Round(scaled);
        if (!(seconds >= 0f) || float.IsNegative(seconds) || centis >= CachedCentis || scaled - Math.Floor(scaled) == 0.5)
            return seconds.ToString("F2", CultureInfo.InvariantCulture);
        int n = (int)centis;
        return Texts[n] ??= (n / 100).ToString(CultureInfo.InvariantCulture) + "." + (n % 100).ToString("00", CultureInfo.InvariantCulture);
    }
}
