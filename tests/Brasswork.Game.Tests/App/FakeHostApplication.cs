/*
 * Plays the host application's side of the bridge, so tests need no real host. The Call methods
 * pass through Record before they answer, and the getters take their answers from the settable
 * properties. A test reads Calls or Methods afterwards to see what was asked. The Report methods
 * go the other way and return what RewardNode.Receive returns.
 */
using Brasswork.Game.App;

namespace Brasswork.Game.Tests.App;

/// <summary>A host application for tests: records every call, answers the getters, and sends answers back through RewardNode.</summary>
public sealed class FakeHostApplication : IHostApplication
{
    public string? Channel { get; set; } = "overseas";
    public bool Reward { get; set; } = true;
    public bool Order { get; set; } = true;
    public int Age { get; set; } = 12;
    /// <summary>Calls of this method throw, as a broken host would.</summary>
    public string? FailingMethod { get; set; }

    public List<(string Method, object[] Args)> Calls { get; } = [];

    public IEnumerable<string> Methods => Calls.Select(c => c.Method);

    public void Call(string method, params object[] args) => Record(method, args);

    public string? CallString(string method, params object[] args)
    {
        Record(method, args);
        return method == "getChannel" ? Channel : null;
    }

    public bool CallBool(string method, params object[] args)
    {
        Record(method, args);
        // Names other than these two answer false, just as CallString falls back to null and
        // CallInt to 0.
        return method switch { "getReward" => Reward, "getOrder" => Order, _ => false };
    }

    public int CallInt(string method, params object[] args)
    {
        Record(method, args);
        return method == "getAge" ? Age : 0;
    }

    private void Record(string method, object[] args)
    {
        // Added before the throw, so a failing call is still found in Calls.
        Calls.Add((method, args));
        if (method == FailingMethod) throw new InvalidOperationException("host is gone");
    }

    public bool ReportReward() => RewardNode.Receive("RewardSuccess", "");
    public bool ReportPurchase() => RewardNode.Receive("buySuccess", "");
    public bool ReportRedelivered(string number) => RewardNode.Receive("budan", number);
}
