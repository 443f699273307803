using System.Numerics;
using Brasswork.Engine;
using Brasswork.Engine.UI;
using Brasswork.Game.Localization;

namespace Brasswork.Game.App;

/// <summary>Builds the publisher's buttons in the game's style, each with its <see cref="ButtonMgr"/>, for the menus to place.</summary>
public static class PublisherButtons
{
    public static readonly Vector2 DefaultSize = new(300f, 96f);
    public static readonly Vector2 AgeSize = new(96f, 96f);

    /// <summary>
    /// A button of <paramref name="kind"/> under <paramref name="parent"/>: a labelled key bound to
    /// the kind's operation, or for <see cref="ButtonMgr.BTN.AGE"/> the rating picture "img" with
    /// the "Text" fallback. It shows or hides itself by the channel when it starts.
    /// </summary>
    public static ButtonMgr Build(RectTransform parent, ButtonMgr.BTN kind, Vector2 position, Vector2? size = null)
    {
        var name = "Btn_" + kind;
        if (kind == ButtonMgr.BTN.AGE)
        {
            var box = RectTransform.Create(name, parent, r =>
            {
                r.SizeDelta = size ?? AgeSize;
                r.AnchoredPosition = position;
            });
            var boxSize = box.SizeDelta;
            var img = RectTransform.Create(ButtonMgr.AgeImageChild, box, r => r.Stretch());
            img.SceneObject.AddComponent<Image>(i =>
            {
                i.PreserveAspect = true;
                i.RaycastTarget = false;
            });
            ScreenKit.Text(box, ButtonMgr.AgeTextChild, "18+", (int)(boxSize.Y * 0.42f), boxSize, default, ScreenKit.Brass, bold: true);
            return box.SceneObject.AddComponent<ButtonMgr>(m => m.name = kind);
        }
        var face = kind is ButtonMgr.BTN.REWARD or ButtonMgr.BTN.ORDER ? "button_primary"
            : kind == ButtonMgr.BTN.EXIT ? "button_danger" : "button_secondary";
        var button = ScreenKit.Button(parent, name, Label(kind, LocalizationManager.IsChinese), size ?? DefaultSize, position, face);
        return button.SceneObject.AddComponent<ButtonMgr>(m => m.name = kind);
    }

    /// <summary>The button's words in the interface language; the language button names the other one.</summary>
    public static string Label(ButtonMgr.BTN kind, bool chinese) => kind switch
    {
        ButtonMgr.BTN.REWARD => chinese ? "领取奖励" : "Free reward",
        ButtonMgr.BTN.ORDER => chinese ? "购买" : "Buy",
        ButtonMgr.BTN.MOREGAME => chinese ? "更多游戏" : "More games",
        ButtonMgr.BTN.YINSI => chinese ? "隐私政策" : "Privacy",
        ButtonMgr.BTN.KEFU => chinese ? "联系客服" : "Support",
        ButtonMgr.BTN.EXIT => chinese ? "退出游戏" : "Exit",
        ButtonMgr.BTN.LANG => chinese ? "English" : "中文",
        ButtonMgr.BTN.Vivo => chinese ? "更多精彩" : "More fun",
        _ => chinese ? "适龄提示" : "Age rating",
    };
}
