/*
 * Shows a modal card that asks whether to buy a pack and answers the game through RewardNode.
 * Build makes the card hidden and wires its buttons; Open then fills in the pack number and texts
 * and shows it, and Confirm or Cancel hides it again. The scene object's active flag is the open
 * state, so both answers check it first and one showing gives at most one answer.
 */
using System.Numerics;
using Brasswork.Engine;
using Brasswork.Engine.UI;
using Brasswork.Game.App;
using R3;

namespace Brasswork.Desktop.Host;

using Text = Brasswork.Engine.UI.Text;

/// <summary>
/// A simulated purchase: "Buy pack #n?" with "Buy" and "Cancel" over a dimmed game. Only "Buy"
/// reports "buySuccess"; nothing is ever charged.
/// </summary>
internal sealed class PurchaseCard : Component
{
    public const string PanelName = "host_pay";
    public const string YesButton = "host_pay_yes";
    public const string NoButton = "host_pay_no";

    private Text _question = null!, _note = null!, _yes = null!, _no = null!;
    /// <summary>
    /// Language the texts were last written in. ShowTexts has to set it on each refresh, or Update
    /// would see a difference and rewrite the texts every frame.
    /// </summary>
    private string? _language;

    public bool IsOpen => SceneObject.ActiveSelf;
    public int Pack { get; private set; }
    public string Question => _question.Value;

    public static PurchaseCard Build(RectTransform parent)
    {
        var root = RectTransform.Create(PanelName, parent, r => r.Stretch());
        HostWidgets.Backdrop(root, HostWidgets.Dim);
        var box = HostWidgets.Panel(root, "Box", "panel_modal", new Vector2(820f, 420f)).RectTransform;
        HostWidgets.Icon(box, "Icon", "icon_coin", 72f, new Vector2(0f, 130f), Color.White);
        var question = HostWidgets.Label(box, "Question", "", 46, new Vector2(760f, 80f), new Vector2(0f, 45f), ScreenKit.Ink, bold: true);
        var note = HostWidgets.Label(box, "Note", "", 28, new Vector2(760f, 50f), new Vector2(0f, -15f), new Color(0.75f, 0.72f, 0.66f));
        // Centred 160 either side of the middle and 260 wide, the buttons span -290 to -30 and 30
        // to 290, which leaves a gap of 60.
        var yes = HostWidgets.Button(box, YesButton, "", new Vector2(260f, 96f), new Vector2(-160f, -115f), primary: true);
        var no = HostWidgets.Button(box, NoButton, "", new Vector2(260f, 96f), new Vector2(160f, -115f), primary: false);

        var card = root.SceneObject.AddComponent<PurchaseCard>(c =>
        {
            c._question = question;
            c._note = note;
            // HostWidgets.Button puts its caption in a child named "Text", the name LabelOf looks
            // up, so neither result is null here.
            c._yes = HostWidgets.LabelOf(yes)!;
            c._no = HostWidgets.LabelOf(no)!;
        });
        yes.OnClick.Subscribe(card, static (_, c) => c.Confirm()).AddTo(card);
        no.OnClick.Subscribe(card, static (_, c) => c.Cancel()).AddTo(card);
        root.SceneObject.SetActive(false);
        return card;
    }

    /// <summary>Asks about pack <paramref name="num"/>; an open card switches to the newest request,
    /// the only one the game still waits for.</summary>
    public void Open(int num)
    {
        if (IsOpen) Log.Info($"Purchase #{Pack} is replaced by purchase #{num}");
        Pack = num;
        ShowTexts();
        SceneObject.SetActive(true);
    }

    private void ShowTexts()
    {
        _language = HostTexts.Language;
        _question.Value = HostTexts.BuyQuestion(Pack);
        _note.Value = HostTexts.PurchaseNote;
        _yes.Value = HostTexts.Buy;
        _no.Value = HostTexts.Cancel;
    }

    // A language switched while the card is open shows at the next frame.
    protected override void Update()
    {
        if (_language != HostTexts.Language) ShowTexts();
    }

    public void Confirm()
    {
        if (!IsOpen) return;
        // Hidden before the message goes out: if handling it opened the card for another pack,
        // hiding it afterwards would close that new request.
        SceneObject.SetActive(false);
        Log.Info($"Purchase #{Pack} confirmed");
        RewardNode.Receive("buySuccess", "");
    }

    public void Cancel()
    {
        if (!IsOpen) return;
        SceneObject.SetActive(false);
        Log.Info($"Purchase #{Pack} cancelled: nothing bought");
    }
}
