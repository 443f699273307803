using System.Numerics;
using Brasswork.Engine;
using Brasswork.Engine.Models;
using Brasswork.Engine.Rendering;
using Brasswork.Engine.UI;
using Brasswork.Game.Art.Animation;
using Brasswork.Game.Localization;
using Brasswork.Game.UI;
using R3;

namespace Brasswork.Game.Weapons;

/// <summary>The shop's exploded view: the current weapon's parts slide apart along their own axes, labelled.</summary>
/// <remarks>
/// Opens only in the free view of the shop (edit mode, no panel). It moves the parts' own local positions from the
/// poses they had when it opened and puts exactly those back; it closes by itself when the weapon changes, a panel
/// opens, the mode changes, a reload starts or the trigger is pulled (that press is refused: the parts are apart).
/// </remarks>
public sealed class ExplodedView : Component
{
    /// <summary>The named button (and key) that opens and closes the view.</summary>
    public const string BUTTON = "explode";

    public const float OpenSeconds = 0.6f;
    public const float CloseSeconds = 0.5f;
    /// <summary>Each part starts this much after the one before it.</summary>
    public const float Stagger = 0.04f;
    public const Ease OpenEase = Ease.OutCubic;
    public const Ease CloseEase = Ease.InOutCubic;

    /// <summary>Canvas units from a part to its label, before labels push each other apart.</summary>
    public const float LabelDistance = 90f;
    public const int LabelFontSize = 24;
    public const float LabelHeight = 40f;

    public GameMode? gameMode;
    /// <summary>Where the part labels are drawn (a full-screen UI rect).</summary>
    public RectTransform? labelRoot;
    /// <summary>The camera the labels follow; the main camera when unset.</summary>
    public Camera? cam;

    /// <summary>The player asked for the view open (parts going or gone apart).</summary>
    public bool IsOpen { get; private set; }

    /// <summary>Some part is away from its rest pose (open, opening or still closing).</summary>
    public bool IsApart
    {
        get
        {
            foreach (var s in _slots) if (s.Amount > 0f) return true;
            return false;
        }
    }

    /// <summary>The weapon whose parts are (or were last) moved.</summary>
    public Weapon? Weapon => _weapon;

    /// <summary>The moved parts of the current opening, in the order they move.</summary>
    public IReadOnlyList<ExplodedPiece> Pieces => _pieces;

    /// <summary>The label of each labelled piece while shown (null where a piece has none).</summary>
    public IReadOnlyList<Text?> Labels => _labelTexts;

    private sealed class Slot
    {
        public Transform Part = null!;
        public Vector3 Rest;
        public Vector3 Offset;
        public float Amount;
        public TweenHandle Tween;
        public Action<float> Set = null!;
        public int Label = -1;
    }

    private sealed class LabelWidget
    {
        public RectTransform Box = null!;
        public Text Text = null!;
        public Image Back = null!;
        public RectTransform Line = null!;
        public Image LineImage = null!;
        public RectTransform Dot = null!;
        public Image DotImage = null!;
        public float Width;
    }

    [NonSerialized] private readonly List<Slot> _slots = [];
    [NonSerialized] private List<ExplodedPiece> _pieces = [];
    [NonSerialized] private readonly List<LabelWidget> _widgets = [];
    [NonSerialized] private readonly List<Text?> _labelTexts = [];
    [NonSerialized] private Weapon? _weapon;
    [NonSerialized] private GameMode? _subscribed;
    [NonSerialized] private SubscriptionBag _subs = new();
    [NonSerialized] private bool _refuseTrigger;
    // Per-frame label layout, kept between frames so a frame allocates nothing.
    [NonSerialized] private Vector2[] _anchor = [], _place = [], _size = [];
    [NonSerialized] private bool[] _shown = [];
    [NonSerialized] private int[] _order = [];

    private GameMode? Mode => gameMode ??= GameMode.Instance;

    protected override void OnEnable()
    {
        _subs = new SubscriptionBag();
        VButton.onClick.Subscribe(this, static (b, self) => { if (b.nameObject == BUTTON) self.Toggle(); }).AddTo(_subs);
        _subscribed = null;
        Watch();
    }

    protected override void OnDisable()
    {
        _subs.Dispose();
        _subscribed = null;
        // Put away with the scene: nothing stays apart.
        Snap();
    }

    // The controller may come after this component; its streams are watched once it is there.
    private void Watch()
    {
        var mode = Mode;
        if (mode == null || mode == _subscribed) return;
        _subscribed = mode;
        mode.isEditMode.Changes().Subscribe(this, static (_, self) => self.Close()).AddTo(_subs);
        mode.isEditPart.Subscribe(this, static (panel, self) => { if (panel) self.Close(); }).AddTo(_subs);
        mode.isTrigger.Subscribe(this, static (down, self) => self.OnTrigger(down)).AddTo(_subs);
        // A reload moves the magazine and slide itself: they go home at once, before its clip starts.
        mode.isCanReload.Subscribe(this, static (can, self) => { if (!can) self.Snap(); }).AddTo(_subs);
    }

    /// <summary>Opens the view when closed (in the free view only), closes it when open.</summary>
    public void Toggle()
    {
        if (IsOpen) Close();
        else Open();
    }

    /// <summary>Takes the current weapon apart; refused (logged) outside the shop's free view.</summary>
    public void Open()
    {
        Watch();
        var mode = Mode;
        if (mode == null) { Log.Warning("Exploded view: there is no game mode controller; it stays closed"); return; }
        if (IsOpen) return;
        if (!mode.isEditMode.Value || mode.isEditPart.Value)
        {
            Log.Info("Exploded view: only the shop's free view opens it");
            return;
        }
        if (!mode.isCanReload.Value) { Log.Info("Exploded view: the weapon is reloading; it stays closed"); return; }
        var weapon = mode.currentWeapon;
        if (weapon == null) { Log.Warning("Exploded view: there is no current weapon to take apart"); return; }
        var model = weapon.SceneObject.GetComponent<AssembledWeapon>()?.Model ?? weapon.SceneObject.GetComponent<ModelInstance>();
        if (model == null) { Log.Warning($"Exploded view: weapon '{weapon.Name}' has no model parts to move"); return; }

        // Coming back mid-close: the same parts go out again from where they are, to the same places.
        if (_weapon != weapon || !IsApart)
        {
            Snap();
            _weapon = weapon;
            _pieces = ExplodedLayout.Plan(model);
            if (_pieces.Count == 0) { Log.Warning($"Exploded view: weapon '{weapon.Name}' has no parts that come apart"); return; }
            BuildSlots();
        }
        IsOpen = true;
        for (int i = 0; i < _slots.Count; i++)
        {
            var s = _slots[i];
            float left = 1f - s.Amount;
            if (left <= 0f) continue;
            s.Tween.Kill();
            s.Tween = Tweens.Float(s.Amount, 1f, OpenSeconds * MathF.Max(left, 0.2f), s.Set)
                .SetEase(OpenEase).SetDelay(i * Stagger * left).SetLink(this);
        }
    }

    /// <summary>Puts the parts back, animated, from wherever they are now.</summary>
    public void Close()
    {
        IsOpen = false;
        int moving = 0;
        for (int i = _slots.Count - 1; i >= 0; i--)
        {
            var s = _slots[i];
            s.Tween.Kill();
            if (s.Amount <= 0f) { s.Part.LocalPosition = s.Rest; continue; }
            s.Tween = Tweens.Float(s.Amount, 0f, CloseSeconds * MathF.Max(s.Amount, 0.2f), s.Set)
                .SetEase(CloseEase).SetDelay(moving++ * Stagger * 0.5f).SetLink(this);
        }
    }

    /// <summary>Puts every moved part back at once, exactly where it was.</summary>
    public void Snap()
    {
        IsOpen = false;
        foreach (var s in _slots)
        {
            s.Tween.Kill();
            s.Amount = 0f;
            if (s.Part != null && !s.Part.SceneObject.IsDestroyed) s.Part.LocalPosition = s.Rest;
        }
        HideLabels();
    }

    private void OnTrigger(bool down)
    {
        if (!down || !IsApart) return;
        Log.Info("Exploded view: the weapon is apart; the trigger does nothing until it is together again");
        _refuseTrigger = true;
        Close();
    }

    private void BuildSlots()
    {
        _slots.Clear();
        _labelTexts.Clear();
        int labels = 0;
        foreach (var p in _pieces)
        {
            var slot = new Slot { Part = p.Part, Rest = p.Part.LocalPosition, Offset = p.LocalOffset };
            slot.Set = v =>
            {
                slot.Amount = v;
                if (!slot.Part.SceneObject.IsDestroyed) slot.Part.LocalPosition = slot.Rest + slot.Offset * v;
            };
            if (p.LabelKey != null && p.RootOffset != Vector3.Zero) slot.Label = labels++;
            _slots.Add(slot);
        }
        EnsureWidgets(labels);
        for (int i = 0; i < _pieces.Count; i++)
        {
            var p = _pieces[i];
            int l = _slots[i].Label;
            if (l < 0) { _labelTexts.Add(null); continue; }
            var w = _widgets[l];
            w.Text.Value = PartName(p.LabelKey!, p.LabelEnglish);
            w.Width = MathF.Max(w.Text.PreferredWidth, 40f) + 28f;
            w.Box.SizeDelta = new Vector2(w.Width, LabelHeight);
            _labelTexts.Add(w.Text);
        }
        if (_anchor.Length < labels)
        {
            _anchor = new Vector2[labels];
            _place = new Vector2[labels];
            _size = new Vector2[labels];
            _shown = new bool[labels];
            _order = new int[labels];
        }
        HideLabels();
    }

    /// <summary>A part's name in the interface language, from the table's key; the English name when it has none.</summary>
    public static string PartName(string key, string english)
    {
        if (DLocalizationManager.Instance.TryGetLocalText(key, out var text) && !string.IsNullOrEmpty(text))
            return System.Net.WebUtility.HtmlDecode(text);
        Log.Warning($"Exploded view: no text for the part label \"{key}\"; '{english}' is shown");
        return english;
    }

    private void EnsureWidgets(int count)
    {
        var root = labelRoot;
        if (root == null)
        {
            if (count > 0 && _widgets.Count == 0) Log.Warning("Exploded view: no label root; the parts are not labelled");
            return;
        }
        while (_widgets.Count < count)
        {
            int n = _widgets.Count;
            var line = RectTransform.Create("leader_" + n, root, r => { r.Pivot = new Vector2(0f, 0.5f); r.SizeDelta = new Vector2(10f, 2f); });
            var lineImage = line.SceneObject.AddComponent<Image>(i => { i.Color = new Color(0.85f, 0.65f, 0.25f, 0.9f); i.RaycastTarget = false; });
            var dot = RectTransform.Create("anchor_" + n, root, r => r.SizeDelta = new Vector2(9f, 9f));
            var dotImage = dot.SceneObject.AddComponent<Image>(i =>
            {
                i.Sprite = Resources.Load<Sprite>("ui/button_round");
                i.Color = new Color(0.95f, 0.75f, 0.30f);
                i.RaycastTarget = false;
            });
            var box = RectTransform.Create("label_" + n, root, r => r.SizeDelta = new Vector2(160f, LabelHeight));
            var back = box.SceneObject.AddComponent<Image>(i =>
            {
                i.Sprite = Resources.Load<Sprite>("ui/panel");
                i.Type = ImageType.Sliced;
                i.Color = new Color(0.11f, 0.13f, 0.16f, 0.92f);
                i.RaycastTarget = false;
            });
            var textRt = RectTransform.Create("Text", box, r => r.Stretch());
            var text = textRt.SceneObject.AddComponent<Text>(t =>
            {
                t.FontSize = LabelFontSize;
                t.Alignment = TextAnchor.MiddleCenter;
                t.Wrap = false;
                t.Color = new Color(0.93f, 0.91f, 0.86f);
                t.RaycastTarget = false;
            });
            _widgets.Add(new LabelWidget { Box = box, Text = text, Back = back, Line = line, LineImage = lineImage, Dot = dot, DotImage = dotImage });
        }
    }

    private void HideLabels()
    {
        foreach (var w in _widgets)
        {
            if (w.Box.SceneObject.ActiveSelf) w.Box.SceneObject.SetActive(false);
            if (w.Line.SceneObject.ActiveSelf) w.Line.SceneObject.SetActive(false);
            if (w.Dot.SceneObject.ActiveSelf) w.Dot.SceneObject.SetActive(false);
        }
    }

    protected override void Update()
    {
        Watch();
        var mode = Mode;
        if (_refuseTrigger)
        {
            _refuseTrigger = false;
            if (mode != null) mode.isTrigger.Value = false;
        }
        if (IsOpen && mode != null && mode.currentWeapon != _weapon) Close();
        if (!IsApart && !IsOpen && _slots.Count > 0)
        {
            // Fully home: the exact rest poses, whatever rounding the tweens left.
            foreach (var s in _slots) s.Part.LocalPosition = s.Rest;
            _slots.Clear();
            _pieces = [];
            HideLabels();
        }
    }

    protected override void LateUpdate() => PlaceLabels();

    // Labels follow their parts on screen, pushed out from the weapon's middle, then apart from each other.
    private void PlaceLabels()
    {
        var root = labelRoot;
        if (root == null || _weapon == null || _slots.Count == 0) return;
        var camera = cam ?? Camera.Main;
        if (camera == null) { HideLabels(); return; }
        var weaponRoot = _weapon.Transform;

        int count = 0;
        Vector2 middle = Vector2.Zero;
        int middleCount = 0;
        for (int i = 0; i < _slots.Count; i++)
        {
            var s = _slots[i];
            if (s.Label < 0 || s.Label >= _widgets.Count) continue;
            var p = _pieces[i];
            var world = weaponRoot.TransformPoint(p.RootCentre + p.RootOffset * s.Amount);
            var screen = camera.WorldToScreenPoint(world);
            int l = s.Label;
            _shown[l] = screen.Z > 0f && s.Amount > 0.05f && root.ScreenPointToLocal(new Vector2(screen.X, screen.Y), out _anchor[l]);
            var rest = camera.WorldToScreenPoint(weaponRoot.TransformPoint(p.RootCentre));
            if (rest.Z > 0f && root.ScreenPointToLocal(new Vector2(rest.X, rest.Y), out var restLocal)) { middle += restLocal; middleCount++; }
            count = Math.Max(count, l + 1);
        }
        if (middleCount > 0) middle /= middleCount;

        for (int l = 0; l < count; l++)
        {
            var w = _widgets[l];
            _size[l] = new Vector2(w.Width, LabelHeight);
            var away = _anchor[l] - middle;
            away = away.LengthSquared() > 1f ? Vector2.Normalize(away) : Vector2.UnitY;
            _place[l] = _anchor[l] + away * LabelDistance + new Vector2(MathF.Sign(away.X) * w.Width * 0.35f, 0f);
            _order[l] = l;
        }
        SeparateLabels(count, root.Rect);

        for (int i = 0; i < _slots.Count; i++)
        {
            var s = _slots[i];
            int l = s.Label;
            if (l < 0 || l >= count) continue;
            var w = _widgets[l];
            bool show = _shown[l];
            if (w.Box.SceneObject.ActiveSelf != show) w.Box.SceneObject.SetActive(show);
            if (w.Line.SceneObject.ActiveSelf != show) w.Line.SceneObject.SetActive(show);
            if (w.Dot.SceneObject.ActiveSelf != show) w.Dot.SceneObject.SetActive(show);
            if (!show) continue;
            float alpha = Math.Clamp(s.Amount * 1.6f - 0.3f, 0f, 1f);
            var centre = root.Rect.Center;
            w.Box.AnchoredPosition = _place[l] - centre;
            w.Dot.AnchoredPosition = _anchor[l] - centre;
            // The leader runs from the part to the near edge of its label.
            var half = _size[l] * 0.5f;
            var target = new Vector2(Math.Clamp(_anchor[l].X, _place[l].X - half.X, _place[l].X + half.X),
                Math.Clamp(_anchor[l].Y, _place[l].Y - half.Y, _place[l].Y + half.Y));
            var d = target - _anchor[l];
            float length = d.Length();
            w.Line.AnchoredPosition = _anchor[l] - centre;
            w.Line.SizeDelta = new Vector2(length, 2f);
            w.Line.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.Atan2(d.Y, d.X));
            w.Text.Color = w.Text.Color with { A = alpha };
            w.Back.Color = w.Back.Color with { A = 0.92f * alpha };
            w.LineImage.Color = w.LineImage.Color with { A = 0.9f * alpha };
            w.DotImage.Color = w.DotImage.Color with { A = alpha };
        }
    }

    /// <summary>Pushes overlapping label boxes apart (mostly up and down) and keeps them inside <paramref name="area"/>.</summary>
    private void SeparateLabels(int count, Rect area)
    {
        const float gap = 6f;
        for (int pass = 0; pass < 24; pass++)
        {
            bool moved = false;
            for (int a = 0; a < count; a++)
            {
                if (!_shown[a]) continue;
                for (int b = a + 1; b < count; b++)
                {
                    if (!_shown[b]) continue;
                    var d = _place[b] - _place[a];
                    float ox = (_size[a].X + _size[b].X) * 0.5f + gap - MathF.Abs(d.X);
                    float oy = (_size[a].Y + _size[b].Y) * 0.5f + gap - MathF.Abs(d.Y);
                    if (ox <= 0f || oy <= 0f) continue;
                    float sy = d.Y > 0f || (d.Y == 0f && b > a) ? 1f : -1f;
                    _place[a].Y -= sy * oy * 0.5f;
                    _place[b].Y += sy * oy * 0.5f;
                    moved = true;
                }
            }
            for (int l = 0; l < count; l++)
            {
                var half = _size[l] * 0.5f;
                _place[l] = new Vector2(Math.Clamp(_place[l].X, area.XMin + half.X + 8f, MathF.Max(area.XMin + half.X + 8f, area.XMax - half.X - 8f)),
                    Math.Clamp(_place[l].Y, area.YMin + half.Y + 8f, MathF.Max(area.YMin + half.Y + 8f, area.YMax - half.Y - 8f)));
            }
            if (!moved) break;
        }
    }
}
