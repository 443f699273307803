using R3;

namespace Brasswork.Engine;

/// <summary>
/// A current value that notifies on change. Setting the same value notifies nobody;
/// <see cref="ForceSet"/> notifies even then. A new subscriber gets the current value at once.
/// </summary>
public class ObservableValue<T> : ReactiveProperty<T>
{
    public ObservableValue() : base(default!) { }
    public ObservableValue(T initial) : base(initial) { }

    /// <summary>Sets and notifies even when the value is unchanged.</summary>
    public void ForceSet(T value) => OnNext(value);

    /// <summary>Successive (previous, current) pairs, from the first change on.</summary>
    public Observable<(T Previous, T Current)> Pairs() => this.Pairwise();

    /// <summary>Changes only, without the current value on subscription.</summary>
    public Observable<T> Changes() => this.Skip(1);
}

/// <summary>A broadcast stream without memory; subscribers are called in subscription order.</summary>
public sealed class EventStream<T> : Observable<T>, IDisposable
{
    private readonly Subject<T> _subject = new();

    public void Publish(T value) => _subject.OnNext(value);

    // The observer is already bound to the outer subscription; the subject gets a forwarding wrapper.
    protected override IDisposable SubscribeCore(Observer<T> observer) => _subject.Subscribe(observer.Wrap());

    public void Dispose() => _subject.Dispose();
}

/// <summary>Subscriptions disposed together.</summary>
public sealed class SubscriptionBag : IDisposable
{
    private List<IDisposable>? _items;
    private bool _disposed;

    public int Count => _items?.Count ?? 0;
    public bool IsDisposed => _disposed;

    public void Add(IDisposable item)
    {
        if (_disposed) { item.Dispose(); return; }
        (_items ??= []).Add(item);
    }

    /// <summary>Disposes everything held so far and stays usable.</summary>
    public void Clear()
    {
        var items = _items;
        _items = null;
        if (items == null) return;
        foreach (var d in items)
        {
            try { d.Dispose(); }
            catch (Exception ex) { Log.Error($"Disposing a subscription failed: {ex.Message}"); }
        }
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        Clear();
    }
}

public static class SubscriptionExtensions
{
    public static T AddTo<T>(this T disposable, SubscriptionBag bag) where T : IDisposable
    {
        bag.Add(disposable);
        return disposable;
    }

    /// <summary>Ends the subscription when the component is destroyed.</summary>
    public static T AddTo<T>(this T disposable, Component owner) where T : IDisposable
    {
        if (owner.IsDestroyed) disposable.Dispose();
        else owner.DestroyBag.Add(disposable);
        return disposable;
    }

    /// <summary>Ends the subscription when the component is next disabled (or destroyed).</summary>
    public static T AddToUntilDisable<T>(this T disposable, Component owner) where T : IDisposable
    {
        if (owner.IsDestroyed || !owner.IsActiveAndEnabled) disposable.Dispose();
        else owner.DisableBag.Add(disposable);
        return disposable;
    }
}
