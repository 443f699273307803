using System.Globalization;
using Brasswork.Engine;
using Brasswork.Engine.UI;
using R3;

namespace Brasswork.Game.UI;

/// <summary>
/// A named text that prints an observable number (or, with <see cref="isOtherType"/>, a string).
/// Callers find it by name with <see cref="FindText"/> and set <see cref="value"/> or <see cref="valueString"/>.
/// </summary>
public sealed class VTextValue : Component
{
    /// <summary>How the number is printed: a rounded whole number, two decimals, or the general form.</summary>
    public enum FormatValue { i = 0, f = 1, s = 2 }

    public string nameText = string.Empty;
    public ObservableValue<float> value = new(0f);
    public ObservableValue<string> valueString = new(string.Empty);
    public bool isOtherType;
    public FormatValue format;
    public Text? text;
    public SubscriptionBag dis = new();
    /// <summary>The subscriptions are live.</summary>
    public bool inited;

    /// <summary>
    /// The first value text with this name, hidden ones included, initialised so that it follows its
    /// value from now on; null (and an error in the log) when no value text carries the name.
    /// </summary>
    public static VTextValue? FindText(string nameText)
    {
        var engine = Brasswork.Engine.Engine.CurrentOrNull;
        if (engine != null)
        {
            foreach (var t in engine.Scenes.FindAll<VTextValue>(includeInactive: true))
            {
                if (t.IsDestroyed || t.nameText != nameText) continue;
                t.Init();
                return t;
            }
        }
        Log.Error("Текста с именем <b>" + nameText + "</b> не существует");
        return null;
    }

    /// <summary>The text as the widget prints the number.</summary>
    public static string Format(float number, FormatValue format) => format switch
    {
        FormatValue.i => (MathF.Round(number, MidpointRounding.AwayFromZero) + 0f).ToString("0", CultureInfo.InvariantCulture), // + 0f: never "-0"
        FormatValue.f => number.ToString("F", CultureInfo.InvariantCulture),
        _ => number.ToString(CultureInfo.InvariantCulture),
    };

    /// <summary>Subscribes once per enabling (or on the first lookup while hidden).</summary>
    public void Init()
    {
        if (inited) return;
        if (dis.IsDisposed) dis = new SubscriptionBag();
        text ??= SceneObject.GetComponent<Text>();
        if (text == null) Log.Error("VTextValue \"" + nameText + "\": на объекте " + SceneObject.Name + " нет текста");

        if (!isOtherType)
            value.Pairs().Subscribe(this, static (pair, self) => self.Print(Format(pair.Current, self.format))).AddTo(dis);
        else
            valueString.Subscribe(this, static (s, self) => self.Print(s)).AddTo(dis);
        // The pair stream needs a second value before it speaks: re-send the current one.
        value.ForceSet(value.Value);
        inited = true;
    }

    private void Print(string? s)
    {
        if (text != null) text.Value = s ?? string.Empty;
    }

    protected override void OnEnable() => Init();

    // A later enabling subscribes again, so a text that was hidden follows its value once shown.
    protected override void OnDisable()
    {
        dis.Clear();
        inited = false;
    }

    protected override void OnDestroy()
    {
        dis.Dispose();
        inited = false;
    }
}
