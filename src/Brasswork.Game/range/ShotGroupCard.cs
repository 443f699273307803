/*
 * Collects the shots of one range visit and shows them as a card with a drawn target face and a
 * table of figures. Activating a range clears the statistics, the pad's shot stream feeds OnShot,
 * and Show turns the collected numbers into row texts, hole positions and a possible new stored
 * best. Show runs on the named button or when edit mode is entered after shots on a range. The
 * component sits on the parent of the panel it toggles, so hiding the card does not stop the
 * recording. Build must create the panel before Show can do anything.
 */
using System.Globalization;
using System.Numerics;
using Brasswork.Engine;
using Brasswork.Engine.UI;
using Brasswork.Game.App;
using Brasswork.Game.Art.Textures;
using Brasswork.Game.Controls;
using Brasswork.Game.Progress;
using Brasswork.Game.UI;
using Brasswork.Game.Weapons;
using R3;

namespace Brasswork.Game.Ranges;

/// <summary>The card of this range visit's shot group: hits on the face, spread, accuracy, coins.</summary>
public sealed class ShotGroupCard : Component
{
    /// <summary>The named button (and key) that shows the card in a range.</summary>
    public const string BUTTON = "show_group";
    public const string CLOSE_BUTTON = "close_group";
    public const string TargetTag = "target";
    public const string FaceName = "face";
    public const float FacePicture = 560f;
    /// <summary>
    /// Size of the hole pool. Hits past the 64th still count in the statistics but get no hole on
    /// the picture.
    /// </summary>
    public const int MaxDots = 64;

    /// <summary>
    /// OnEnable subscribes to this pad's shots, so a pad assigned later is not heard until the
    /// component is enabled again.
    /// </summary>
    public TouchPadWeapon? pad;
    /// <summary>Half the face picture's side in the face's own units (the range's targets are drawn to it).</summary>
    public float faceHalfSize = 0.25f;

    /// <summary>This visit's group.</summary>
    public ShotGroupStats Stats { get; } = new();
    /// <summary>The range of this visit, or -1 before the first range.</summary>
    public int Range { get; private set; } = -1;
    /// <summary>
    /// Read from the settings when a range is activated and kept for the visit, because the best
    /// group is stored under range and weapon together.
    /// </summary>
    public int WeaponNumber { get; private set; }
    public bool IsShown => _panel != null && _panel.ActiveSelf;
    /// <summary>The last shown texts by row name ("spread", "mean", "hits", …), for the player and tests alike.</summary>
    public IReadOnlyDictionary<string, Text> Rows => _rows;
    /// <summary>
    /// Outcome of the latest Show, not of the whole visit. Showing the same group again gives
    /// false, since an equal spread does not beat the value just stored.
    /// </summary>
    public bool LastWasNewBest { get; private set; }

    [NonSerialized] private SceneObject? _panel;
    [NonSerialized] private RectTransform? _face;
    /// <summary>
    /// Hole i belongs to hit i; BuildPanel fills the list and DrawGroup only moves and toggles its
    /// entries.
    /// </summary>
    [NonSerialized] private readonly List<Image> _dots = [];
    [NonSerialized] private Image? _centre, _circle;
    [NonSerialized] private Text? _empty, _notice;
    [NonSerialized] private readonly Dictionary<string, Text> _rows = [];
    [NonSerialized] private SubscriptionBag _subs = new();
    [NonSerialized] private Action<int>? _onRange;
    [NonSerialized] private GameScenesController? _scenes;
    [NonSerialized] private GameMode? _mode;
    /// <summary>
    /// Half the side, in metres, of the face that took the latest counted hit. It scales the
    /// drawing of the whole group.
    /// </summary>
    [NonSerialized] private float _halfMetres = 0.25f;

    /// <summary>Builds the (hidden) card under <paramref name="canvasRoot"/>, listening to <paramref name="pad"/>'s shots.</summary>
    public static ShotGroupCard Build(Transform canvasRoot, TouchPadWeapon pad)
    {
        var o = new SceneObject("ShotGroupCard", canvasRoot);
        var rt = o.AddComponent<RectTransform>(r => r.Stretch());
        var card = o.AddComponent<ShotGroupCard>(c => c.pad = pad);
        card.BuildPanel(rt);
        return card;
    }

    protected override void OnEnable()
    {
        // OnDisable disposes the bag, so every enable starts with a fresh one.
        _subs = new SubscriptionBag();
        pad?.shots.Subscribe(this, static (s, self) => self.OnShot(s)).AddTo(_subs);
        // The stream carries the clicks of other buttons too, hence the choice by name.
        VButton.onClick.Subscribe(this, static (b, self) =>
        {
            if (b.nameObject == BUTTON) self.Show();
            else if (b.nameObject == CLOSE_BUTTON) self.Hide();
        }).AddTo(_subs);
        // One delegate instance is kept so that OnDisable removes exactly what was added here.
        _onRange ??= OnRange;
        _scenes = GameScenesController.Instance;
        if (_scenes != null) _scenes.OnActivateLocation.Add(_onRange);
        else Log.Warning("Shot group card: no scenes controller; visits start only on the first shot");
        _mode = GameMode.Instance;
        _mode?.isEditMode.Changes().Subscribe(this, static (edit, self) => { if (edit) self.OnLeftRange(); }).AddTo(_subs);
    }

    protected override void OnDisable()
    {
        _subs.Dispose();
        // Unsubscribes from the controller remembered in OnEnable, as Instance may have changed
        // since then.
        if (_scenes != null && _onRange != null) _scenes.OnActivateLocation.Remove(_onRange);
        _scenes = null;
    }

    protected override void Update()
    {
        if (IsShown && Input.GetKeyDown(Key.Escape)) Hide();
    }

    /// <summary>A range became active: a new visit starts there with the chosen weapon.</summary>
    public void OnRange(int range)
    {
        Range = range;
        WeaponNumber = Setting.Instance?.gb.choose ?? 0;
        Stats.Clear();
        LastWasNewBest = false;
    }

    private void OnLeftRange()
    {
        // Leaving before a range was activated, or without a shot, opens no card.
        if (Range < 0 || Stats.Shots == 0) return;
        Show();
    }

    /// <summary>Records one live shot: every shot counts, hits on a ring target's face add a point to the group.</summary>
    public void OnShot(RangeShot shot)
    {
        // Counted before the filters below, so a miss or a hit on something else still lowers the
        // accuracy and keeps its coins.
        Stats.AddShot(shot.Coins);
        if (!shot.Hit || shot.HitObject is not { } hit || shot.Ring < 7 || shot.Ring > 10) return;
        if (hit.Tag != TargetTag) return;
        // The hit object is a ring, and its parent must be the face, whose axes and origin the
        // group is measured in.
        var face = hit.Transform.Parent;
        if (face == null || face.SceneObject.Name != FaceName)
        {
            Log.Warning($"Shot group card: ring '{hit.Name}' is not on a \"{FaceName}\" object; the hit is not drawn");
            return;
        }
        // The local point drops the face's position and rotation but also its scale. Multiplying
        // by the scale again gives metres: local X 0.1 on a face scaled by 2 is 0.2 m from the
        // middle. An X scale near zero counts as 1.
        var local = face.InverseTransformPoint(shot.Point);
        var scale = face.LossyScale;
        float s = MathF.Abs(scale.X) > 1e-6f ? MathF.Abs(scale.X) : 1f;
        // The range says how big each face is (the long range's are larger); a bare face gets the default.
        _halfMetres = face.SceneObject.GetComponent<RangeTargetFace>() != null ? RangeTargets.HalfSizeOf(face.SceneObject) : faceHalfSize * s;
        // A Y scale that is not above 1e-6 falls back to the X factor.
        Stats.AddHit(new Vector2(local.X * s, local.Y * MathF.Abs(scale.Y > 1e-6f ? scale.Y : s)), shot.Ring);
    }

    /// <summary>Shows the card with this visit's group, and stores a new best group.</summary>
    public void Show()
    {
        if (_panel == null) return;
        float spreadCm = Stats.ExtremeSpread * 100f, meanCm = Stats.MeanRadius * 100f;
        // Without a range the lookup uses range 0, while the next line stores nothing.
        float? best = BestGroups.Read(PrefsStore.Current, Math.Max(Range, 0), WeaponNumber);
        // Offer refuses groups under three hits and spreads that do not beat the stored one. With
        // 4.2 cm stored, a spread of 3.5 cm is saved and shown as the best.
        LastWasNewBest = Range >= 0 && BestGroups.Offer(PrefsStore.Current, Range, WeaponNumber, spreadCm, Stats.Hits.Count);
        if (LastWasNewBest) best = spreadCm;

        SetRow("shots", Stats.Shots.ToString(CultureInfo.InvariantCulture));
        SetRow("hits", Stats.Hits.Count.ToString(CultureInfo.InvariantCulture));
        SetRow("bullseyes", Stats.Bullseyes.ToString(CultureInfo.InvariantCulture));
        SetRow("accuracy", MathF.Round(Stats.Accuracy * 100f).ToString(CultureInfo.InvariantCulture) + "%");
        // A dash marks a group without hits; a single hit shows a spread of 0.0.
        SetRow("spread", Stats.Hits.Count == 0 ? "-" : Cm(spreadCm));
        SetRow("mean", Stats.Hits.Count == 0 ? "-" : Cm(meanCm));
        SetRow("coins", Stats.Coins.ToString(CultureInfo.InvariantCulture));
        SetRow("best", best is { } b ? Cm(b) : "-");
        if (_notice != null) _notice.SceneObject.SetActive(LastWasNewBest);
        if (_empty != null) _empty.SceneObject.SetActive(Stats.Hits.Count == 0);
        DrawGroup();
        _panel.SetActive(true);
    }

    public void Hide() => _panel?.SetActive(false);

    /// <summary>
    /// The number is formatted before it enters the translated template, so the decimal point stays
    /// the same in every language: 12.34 becomes "12.3 cm" with the English text.
    /// </summary>
    private static string Cm(float cm) =>
        string.Format(CultureInfo.InvariantCulture, Xml("value_cm", "{0} cm"), cm.ToString("0.0", CultureInfo.InvariantCulture));

    private void SetRow(string row, string value)
    {
        if (_rows.TryGetValue(row, out var t)) t.Value = value;
    }

    /// <summary>
    /// A missing or empty translation falls back to the English text; HTML entities in a found one
    /// are decoded.
    /// </summary>
    private static string Xml(string key, string english) =>
        Brasswork.Game.Localization.DLocalizationManager.Instance.TryGetLocalText(key, out var t) && !string.IsNullOrEmpty(t)
            ? System.Net.WebUtility.HtmlDecode(t) : english;

    /// <summary>
    /// Maps metres from the face's middle to picture units. With a half size of 0.25 m, a hit 0.1 m
    /// to the right lands at 0.1 / 0.25 * 280 = 112. The lower bound prevents a division by zero.
    /// </summary>
    private Vector2 OnPicture(Vector2 metres) => metres / MathF.Max(_halfMetres, 1e-4f) * (FacePicture * 0.5f);

    private void DrawGroup()
    {
        var hits = Stats.Hits;
        // Runs over the pool rather than the hits, so holes left from a larger earlier group are
        // switched off.
        for (int i = 0; i < _dots.Count; i++)
        {
            bool on = i < hits.Count;
            _dots[i].SceneObject.SetActive(on);
            if (on) _dots[i].RectTransform.AnchoredPosition = OnPicture(hits[i]);
        }
        bool group = hits.Count > 0;
        if (_centre != null)
        {
            _centre.SceneObject.SetActive(group);
            _centre.RectTransform.AnchoredPosition = OnPicture(Stats.Centre);
        }
        if (_circle != null)
        {
            // The extreme-spread circle: the spread as its diameter, round the group's centre.
            float d = Stats.ExtremeSpread / MathF.Max(_halfMetres, 1e-4f) * (FacePicture * 0.5f);
            // A spread needs two hits. The fixed 14 units below keep the circle visible when both
            // hits share one point.
            _circle.SceneObject.SetActive(hits.Count > 1);
            _circle.RectTransform.AnchoredPosition = OnPicture(Stats.Centre);
            _circle.RectTransform.SizeDelta = new Vector2(d + 14f, d + 14f);
        }
    }

    /// <summary>
    /// Meant to run once per card: a second call would add another set of holes to the pool.
    /// </summary>
    private void BuildPanel(RectTransform root)
    {
        var panel = RectTransform.Create("group_card", root, r => r.Stretch());
        _panel = panel.SceneObject;
        ScreenKit.Backdrop(panel, new Color(0f, 0f, 0f, 0.55f));
        var card = ScreenKit.SpritePanel(panel, "card", "panel_modal", new Vector2(1240f, 780f)).RectTransform;
        ScreenKit.Text(card, "title", Xml("group_title", "Shot group"), 48, new Vector2(900f, 70f), new Vector2(0f, 330f), ScreenKit.Brass, bold: true);

        var faceBack = ScreenKit.Panel(card, "face_back", new Color(0.05f, 0.05f, 0.06f), new Vector2(FacePicture + 16f, FacePicture + 16f), new Vector2(-290f, -30f));
        var faceTexture = TargetFace.Paint(512);
        _face = ScreenKit.Panel(faceBack.RectTransform, "face", Color.White, new Vector2(FacePicture, FacePicture)).RectTransform;
        _face.SceneObject.GetComponent<Image>()!.Sprite = Sprite.FromTexture(faceTexture, "group_face");
        var ring = Sprite.FromTexture(RingTexture(), "group_ring");
        _circle = ScreenKit.Panel(_face, "spread_circle", new Color(0.95f, 0.72f, 0.2f, 0.95f), new Vector2(40f, 40f));
        _circle.Sprite = ring;
        // The circle, holes and centre mark are decoration and must not catch touches.
        _circle.RaycastTarget = false;
        var dot = Resources.Load<Sprite>("ui/button_round");
        for (int i = 0; i < MaxDots; i++)
        {
            // Light holes: most of the group lands on the black.
            var d = ScreenKit.Panel(_face, "hole_" + i, new Color(0.96f, 0.93f, 0.86f), new Vector2(13f, 13f));
            d.Sprite = dot;
            d.RaycastTarget = false;
            d.SceneObject.SetActive(false);
            _dots.Add(d);
        }
        _centre = ScreenKit.Panel(_face, "group_centre", new Color(0.2f, 0.85f, 0.35f), new Vector2(14f, 14f));
        _centre.Sprite = dot;
        _centre.RaycastTarget = false;
        // The zero can be fixed text because Show displays this label only when there are no hits.
        _empty = ScreenKit.Text(_face, "no_hits", Xml("group_hits", "Hits") + ": 0", 40, new Vector2(FacePicture, 80f), default, new Color(0.8f, 0.2f, 0.15f), bold: true);

        (string Row, string Key, string English)[] rows =
        [
            ("shots", "group_shots", "Shots"), ("hits", "group_hits", "Hits"), ("bullseyes", "group_bullseyes", "Bullseyes"),
            ("accuracy", "group_accuracy", "Accuracy"), ("spread", "group_extreme_spread", "Extreme spread"),
            ("mean", "group_mean_radius", "Mean radius"), ("coins", "group_coins", "Coins"), ("best", "group_best", "Best group"),
        ];
        for (int i = 0; i < rows.Length; i++)
        {
            // Eight rows run from 220 down to -214. A ninth would land at -276 and overlap the
            // new-best notice at -250.
            float y = 220f - i * 62f;
            var name = ScreenKit.Text(card, rows[i].Row + "_label", Xml(rows[i].Key, rows[i].English), 32, new Vector2(330f, 56f), new Vector2(190f, y));
            name.Alignment = TextAnchor.MiddleLeft;
            var value = ScreenKit.Text(card, rows[i].Row, "-", 34, new Vector2(200f, 56f), new Vector2(470f, y), bold: true);
            value.Alignment = TextAnchor.MiddleRight;
            // The names used here must match those in Show, because SetRow silently skips an
            // unknown row.
            _rows[rows[i].Row] = value;
        }
        _notice = ScreenKit.Text(card, "new_best", Xml("group_new_best", "New best group!"), 34, new Vector2(560f, 56f), new Vector2(330f, -250f), ScreenKit.Brass, bold: true);
        _notice.SceneObject.SetActive(false);

        var close = ScreenKit.Button(card, CLOSE_BUTTON, Xml("btn_close", "Close"), new Vector2(260f, 84f), new Vector2(470f, -330f), "button_secondary");
        // This name is what the click handler in OnEnable compares to hide the card.
        close.SceneObject.AddComponent<VButton>(b => b.nameObject = CLOSE_BUTTON);
        _panel.SetActive(false);
    }

    // A thin ring on a transparent square, for the spread circle.
    private static Texture2D RingTexture()
    {
        const int size = 128;
        var t = new Texture2D(size, size, "group_ring");
        float r = size * 0.5f - 2f, w = 2.2f;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                // Distance of the pixel's centre from the ring line of radius 62. Alpha is full up
                // to 1.2 pixels away and fades to zero at 2.2, so 1.7 gives 0.5 and the edges look
                // smooth.
                float d = MathF.Abs(Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), new Vector2(size * 0.5f)) - r);
                t.SetPixel(x, y, new Color(1f, 1f, 1f, Math.Clamp(w - d, 0f, 1f)));
            }
        t.Apply();
        return t;
    }
}
