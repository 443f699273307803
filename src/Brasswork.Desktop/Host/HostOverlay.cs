using Brasswork.Engine;
using Brasswork.Game.App;

namespace Brasswork.Desktop.Host;

/// <summary>
/// The host's canvas, kept across scene loads and drawn above the game: the advert cards, the
/// purchase confirmation, the rewarded video and, on top of all, the tips. It is not one of the
/// game's kept singletons, so a data wipe does not take it away.
/// </summary>
internal sealed class HostOverlay : Component
{
    public AdvertCard Native { get; private set; } = null!;
    public AdvertCard Offer { get; private set; } = null!;
    public PurchaseCard Purchase { get; private set; } = null!;
    public RewardedVideo Video { get; private set; } = null!;
    public TipToasts Toasts { get; private set; } = null!;

    public static HostOverlay Build()
    {
        var root = ScreenKit.Overlay(null, DesktopHost.RootName, DesktopHost.SortOrder);
        SceneObject.DontDestroyOnLoad(root.SceneObject);
        // Later siblings draw on top and take the touch first.
        var native = AdvertCard.BuildNative(root);
        var offer = AdvertCard.BuildOffer(root);
        var purchase = PurchaseCard.Build(root);
        var video = RewardedVideo.Build(root);
        var toasts = TipToasts.Build(root);
        return root.SceneObject.AddComponent<HostOverlay>(o =>
        {
            o.Native = native;
            o.Offer = offer;
            o.Purchase = purchase;
            o.Video = video;
            o.Toasts = toasts;
        });
    }
}
