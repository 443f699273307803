using System.Numerics;
using Brasswork.Engine;
using Brasswork.Engine.UI;
using Brasswork.Game.App;
using Brasswork.Game.Art.Textures;
using Brasswork.Game.Localization;
using Brasswork.Game.Progress;
using Brasswork.Game.Quests;

namespace Brasswork.Game.Economy;

/// <summary>
/// The weapon and camouflage offers of the game scene: up to two locked weapons and two locked
/// camouflages, each taken for a rewarded video. Refilled when the weapon list closes, when a range
/// is chosen and after every offer taken; an offer left without an item hides for good.
/// </summary>
public sealed class GameRewards : Component
{
    public const string AllWeaponsLog = "枪械已全部解锁";
    public const string AllCamoLog = "涂装已全部解锁";
    public const string WeaponLog = "解锁新武器";
    public const string CamoLog = "解锁新涂装";
    public const string WeaponTipZh = "你已获得新武器";
    public const string WeaponTipEn = "You have acquired a new weapon";
    public const string CamoTipZh = "你已获得新皮肤";
    public const string CamoTipEn = "You have a new camo";

    public const string StripName = "Strip";
    public const string WeaponOffer1 = "offer_weapon_1";
    public const string WeaponOffer2 = "offer_weapon_2";
    public const string CamoOffer1 = "offer_camo_1";
    public const string CamoOffer2 = "offer_camo_2";
    public static readonly Vector2 StripSize = new(1000f, 170f);

    public const int WEAPONS = Setting.WEAPON_COUNT;
    public const int FIRST_CAMO = 1;
    public const int LAST_CAMO = 6;

    /// <summary>Pictures of the weapons by index; an empty one is drawn when first offered.</summary>
    public List<Sprite?> shooseImgs = [];
    /// <summary>Pictures of the camouflages by number (0, the plain finish, has none).</summary>
    public List<Sprite?> camoImgs = [];
    public Image? reward_S1, reward_S2, reward_C1, reward_C2;
    /// <summary>How many weapon and camouflage offers the last scan filled.</summary>
    public int shooseNum, camoNum;
    /// <summary>The headers over each group; hidden with the group's first offer.</summary>
    public SceneObject? weaponsHeader, camoHeader;
    /// <summary>The strip's face: shown while rewarded videos are offered and any offer is left.</summary>
    public SceneObject? strip;

    public static GameRewards? Instance => SceneSingleton<GameRewards>.Instance;

    protected override void Awake() => SceneSingleton<GameRewards>.Set(this);

    protected override void OnEnable() => SetRewardInit();

    // ------------------------------------------------------------------ scans

    /// <summary>Fills the weapon offers with the first two locked weapons that have a price.</summary>
    public void SetShooseReward()
    {
        shooseNum = 0;
        var setting = Setting.Instance;
        if (setting == null)
        {
            Log.Warning("GameRewards: no progress to read the locked weapons from; the offers stay as they are");
            return;
        }
        for (int index = 0; index < WEAPONS && shooseNum < 2; index++)
        {
            if (setting.GetCostValue(ItemId.WEAPON, index) == 0 || !setting.GetSaveLockValue(ItemId.Weapon(index))) continue;
            Fill(shooseNum == 0 ? reward_S1 : reward_S2, index, WeaponPicture(index));
            shooseNum++;
        }
        if (shooseNum == 0) Log.Info(AllWeaponsLog);
        HideEmpty(shooseNum, reward_S1, reward_S2, weaponsHeader);
        UpdateStrip();
    }

    /// <summary>Fills the camouflage offers with the first two camouflages locked on the current weapon that have a price.</summary>
    public void SetCamoReward()
    {
        camoNum = 0;
        var setting = Setting.Instance;
        if (setting == null)
        {
            Log.Warning("GameRewards: no progress to read the locked camouflages from; the offers stay as they are");
            return;
        }
        int weapon = setting.gb?.choose ?? 0;
        for (int n = FIRST_CAMO; n <= LAST_CAMO && camoNum < 2; n++)
        {
            if (setting.GetCostValue(ItemId.CAMO, n) == 0 || !setting.GetSaveLockValue(ItemId.Plain(ItemId.CAMO, n), weapon)) continue;
            Fill(camoNum == 0 ? reward_C1 : reward_C2, n, CamoPicture(n));
            camoNum++;
        }
        if (camoNum == 0) Log.Info(AllCamoLog);
        HideEmpty(camoNum, reward_C1, reward_C2, camoHeader);
        UpdateStrip();
    }

    public void SetRewardInit()
    {
        SetShooseReward();
        SetCamoReward();
    }

    private static void Fill(Image? image, int id, Sprite? picture)
    {
        if (image == null) return;
        image.Sprite = picture;
        var item = OfferOf(image);
        if (item != null) item.id = id;
    }

    private static void HideEmpty(int found, Image? first, Image? second, SceneObject? header)
    {
        if (found == 0)
        {
            OfferOf(first)?.SceneObject.SetActive(false);
            header?.SetActive(false);
        }
        if (found <= 1) OfferOf(second)?.SceneObject.SetActive(false);
    }

    /// <summary>The offer an image shows: the <see cref="RewardItem"/> on it or above it.</summary>
    private static RewardItem? OfferOf(Image? image)
    {
        for (var t = image?.Transform; t != null; t = t.Parent)
            if (t.SceneObject.GetComponent<RewardItem>() is { } item) return item;
        return null;
    }

    private void UpdateStrip()
    {
        if (strip == null) return;
        bool offered = RewardController.Instance?.isReward ?? false;
        bool any = Shown(reward_S1) || Shown(reward_S2) || Shown(reward_C1) || Shown(reward_C2);
        strip.SetActive(offered && any);
    }

    private static bool Shown(Image? image) => OfferOf(image)?.SceneObject.ActiveSelf ?? false;

    private Sprite? WeaponPicture(int index)
    {
        while (shooseImgs.Count <= index) shooseImgs.Add(null);
        return shooseImgs[index] ??= MenuWeapons.Picture(index, 320, 150);
    }

    private Sprite? CamoPicture(int n)
    {
        while (camoImgs.Count <= n) camoImgs.Add(null);
        return camoImgs[n] ??= Resources.Load<Sprite>(Camouflage.SpriteFolder + "/camo_" + n.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    // ------------------------------------------------------------------ taking an offer

    /// <summary>Plays a rewarded video; when it pays, unlocks the offered weapon and refills the weapon offers.</summary>
    public void GetShooseReward(RewardItem item)
    {
        if (item == null) { Log.Warning("GameRewards: a weapon offer was taken with no offer"); return; }
        string word = item.nameObject;
        int id = item.id;
        Constant.openVideo(() =>
        {
            Log.Info(WeaponLog);
            var setting = Setting.Instance;
            if (setting == null) { Log.Warning("GameRewards: no progress to unlock the weapon in"); return; }
            setting.OnLockSaveItem(ItemId.Plain(word, id), false);
            OpenShownButtons(word, id);
            Constant.showTip(LocalizationManager.GetInstance.language == LocalizationManager.chinese ? WeaponTipZh : WeaponTipEn);
            SetShooseReward();
        });
    }

    /// <summary>Plays a rewarded video; when it pays, unlocks the offered camouflage (for every weapon), counts a skin quest step and refills the camouflage offers.</summary>
    public void GetCamoReward(RewardItem item)
    {
        if (item == null) { Log.Warning("GameRewards: a camouflage offer was taken with no offer"); return; }
        string word = item.nameObject;
        int id = item.id;
        Constant.openVideo(() =>
        {
            Log.Info(CamoLog);
            var setting = Setting.Instance;
            if (setting == null) { Log.Warning("GameRewards: no progress to unlock the camouflage in"); return; }
            setting.OnLockSaveItem(ItemId.Plain(word, id), false, setting.gb?.choose ?? 0);
            OpenShownButtons(word, id);
            QuestManager.Report(QuestManager.QuestType.BuySkin, id, 1);
            Constant.showTip(LocalizationManager.GetInstance.language == LocalizationManager.chinese ? CamoTipZh : CamoTipEn);
            SetCamoReward();
        });
    }

    /// <summary>The lock buttons on show for the item drop their lock at once, as after a purchase.</summary>
    private static void OpenShownButtons(string word, int id)
    {
        var canvas = GameCanvas.Instance;
        foreach (var button in SceneObject.FindObjectsOfType<VButtonLock>(includeInactive: false))
        {
            if (button.nameObject != word || button.id != id) continue;
            button.numLock.Value = VButtonLock.OPEN;
            canvas?.ListFor(word)?.Remove(button);
        }
    }

    // ------------------------------------------------------------------ building

    /// <summary>
    /// Builds the offers strip at the bottom of <paramref name="parent"/>: the weapon offers on the
    /// left, the camouflage offers on the right, each a card with its picture and a video badge.
    /// </summary>
    public static GameRewards Build(Transform parent)
    {
        var parentRt = parent?.SceneObject.GetComponent<RectTransform>();
        if (parentRt == null)
        {
            Log.Warning("GameRewards.Build: the parent is no UI element; the offers strip is built on its own");
            parentRt = RectTransform.Create("GameRewardsHolder", null);
        }
        var root = RectTransform.Create("GameRewards", parentRt, r =>
        {
            r.AnchorMin = r.AnchorMax = new Vector2(0.5f, 0f);
            r.Pivot = new Vector2(0.5f, 0f);
            r.SizeDelta = StripSize;
            r.AnchoredPosition = new Vector2(0f, 6f);
        });
        var face = ScreenKit.SpritePanel(root, StripName, "panel", StripSize);
        var f = face.RectTransform;

        var weaponsHeader = ScreenKit.LocalizedText(f, "WeaponsHeader", "offers_weapons", "Free weapons", 28,
            new Vector2(540f, 40f), new Vector2(-210f, 56f), ScreenKit.Brass, bold: true);
        var camoHeader = ScreenKit.LocalizedText(f, "CamoHeader", "offers_camo", "Free camouflage", 28,
            new Vector2(400f, 40f), new Vector2(290f, 56f), ScreenKit.Brass, bold: true);
        ScreenKit.Panel(f, "Divider", new Color(0.85f, 0.65f, 0.25f, 0.35f), new Vector2(3f, 130f), new Vector2(80f, 0f));

        var s1 = Offer(f, WeaponOffer1, ItemId.WEAPON, new Vector2(265f, 108f), new Vector2(-345f, -20f), new Vector2(200f, 64f));
        var s2 = Offer(f, WeaponOffer2, ItemId.WEAPON, new Vector2(265f, 108f), new Vector2(-70f, -20f), new Vector2(200f, 64f));
        var c1 = Offer(f, CamoOffer1, ItemId.CAMO, new Vector2(190f, 108f), new Vector2(190f, -20f), new Vector2(160f, 62f));
        var c2 = Offer(f, CamoOffer2, ItemId.CAMO, new Vector2(190f, 108f), new Vector2(390f, -20f), new Vector2(160f, 62f));

        return root.SceneObject.AddComponent<GameRewards>(g =>
        {
            g.reward_S1 = s1;
            g.reward_S2 = s2;
            g.reward_C1 = c1;
            g.reward_C2 = c2;
            g.weaponsHeader = weaponsHeader.SceneObject;
            g.camoHeader = camoHeader.SceneObject;
            g.strip = face.SceneObject;
        });
    }

    /// <summary>A card button: the picture above a dark band with the video badge and "Unlock by video". Returns the picture.</summary>
    private static Image Offer(RectTransform parent, string name, string word, Vector2 size, Vector2 position, Vector2 pictureSize)
    {
        const float bandHeight = 32f;
        var card = ScreenKit.SpritePanel(parent, name, "panel_light", size, position);
        card.SceneObject.AddComponent<Button>(b => b.TargetGraphic = card);
        card.SceneObject.AddComponent<RewardItem>(i => i.nameObject = word);
        var c = card.RectTransform;
        var picture = RectTransform.Create("Picture", c, r =>
        {
            r.SizeDelta = new Vector2(MathF.Min(pictureSize.X, size.X - 20f), MathF.Min(pictureSize.Y, size.Y - bandHeight - 14f));
            r.AnchoredPosition = new Vector2(0f, bandHeight / 2f + 2f);
        }).SceneObject.AddComponent<Image>(i =>
        {
            i.PreserveAspect = true;
            i.RaycastTarget = false;
        });
        var band = ScreenKit.Panel(c, "Band", new Color(0.10f, 0.11f, 0.12f, 0.92f), new Vector2(size.X - 14f, bandHeight),
            new Vector2(0f, -size.Y / 2f + 7f + bandHeight / 2f));
        band.RaycastTarget = false;
        var b = band.RectTransform;
        RectTransform.Create("Video", b, r =>
        {
            r.SizeDelta = new Vector2(24f, 24f);
            r.AnchoredPosition = new Vector2(-size.X / 2f + 26f, 0f);
        }).SceneObject.AddComponent<Image>(i =>
        {
            i.Sprite = Resources.Load<Sprite>("ui/icon_video");
            i.Color = ScreenKit.Brass;
            i.PreserveAspect = true;
            i.RaycastTarget = false;
        });
        ScreenKit.LocalizedText(b, "Label", "offer_video", "Unlock by video", 19,
            new Vector2(size.X - 60f, bandHeight), new Vector2(14f, 1f), ScreenKit.Brass, bold: true);
        return picture;
    }
}
