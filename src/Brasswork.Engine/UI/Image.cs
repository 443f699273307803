using System.Numerics;

namespace Brasswork.Engine.UI;

public enum ImageType { Simple, Sliced, Tiled, Filled }
public enum FillMethod { Horizontal, Vertical, Radial90, Radial180, Radial360 }

/// <summary>Fill origins by method: horizontal Left 0 / Right 1; vertical Bottom 0 / Top 1; radial 360 Bottom 0, Right 1, Top 2, Left 3.</summary>
public static class FillOrigin
{
    public const int Left = 0, Right = 1;
    public const int Bottom = 0, Top = 1;
    public const int Radial360Bottom = 0, Radial360Right = 1, Radial360Top = 2, Radial360Left = 3;
}

/// <summary>
/// A picture. Simple pictures stretch the sprite over the rectangle (or fit it when
/// <see cref="PreserveAspect"/> is set); sliced ones keep the sprite's borders unscaled; filled ones
/// show the part <see cref="FillAmount"/> of the picture along <see cref="FillMethod"/>.
/// With <see cref="AlphaHitTestMinimumThreshold"/> above 0, touches hit only where the sprite's
/// texture pixel has at least that alpha (the texture must be readable).
/// </summary>
public sealed class Image : Graphic, ILayoutElement
{
    private Sprite? _sprite;
    private ImageType _type;
    private FillMethod _fillMethod = FillMethod.Radial360;
    private int _fillOrigin;
    private float _fillAmount = 1f;
    private bool _fillClockwise = true;
    private bool _preserveAspect;
    private float _alphaThreshold;
    [NonSerialized] private bool _reportedUnreadable;
    [NonSerialized] private Sprite? _override;

    public Sprite? Sprite { get => _sprite; set { if (_sprite == value) return; _sprite = value; _reportedUnreadable = false; Touch(); } }

    /// <summary>
    /// Shown instead of <see cref="Sprite"/> while set (a button's sprite for its state); the
    /// authored sprite stays as it is and comes back when this is cleared.
    /// </summary>
    public Sprite? OverrideSprite
    {
        get => _override;
        set { if (_override == value) return; _override = value; _reportedUnreadable = false; Touch(); }
    }

    /// <summary>The sprite drawn and hit-tested now: the override, else the authored one.</summary>
    public Sprite? ActiveSprite => _override ?? _sprite;
    public ImageType Type { get => _type; set { _type = value; Touch(); } }
    public FillMethod FillMethod { get => _fillMethod; set { _fillMethod = value; Touch(); } }
    public int FillOrigin { get => _fillOrigin; set { _fillOrigin = value; Touch(); } }
    public bool FillClockwise { get => _fillClockwise; set { _fillClockwise = value; Touch(); } }
    public bool PreserveAspect { get => _preserveAspect; set { _preserveAspect = value; Touch(); } }

    /// <summary>0..1; values outside are clamped and NaN counts as 0.</summary>
    public float FillAmount
    {
        get => _fillAmount;
        set
        {
            float v = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
            if (v == _fillAmount) return;
            _fillAmount = v;
            Touch();
        }
    }

    public float AlphaHitTestMinimumThreshold { get => _alphaThreshold; set => _alphaThreshold = Math.Clamp(value, 0f, 1f); }

    /// <summary>The sprite's size in UI units (0 without a sprite), for layouts that size their children.</summary>
    public float PreferredWidth => ActiveSprite?.UnitSize.X ?? 0f;
    public float PreferredHeight => ActiveSprite?.UnitSize.Y ?? 0f;

    /// <summary>Sizes the rectangle to the sprite's size in UI units.</summary>
    public void SetNativeSize()
    {
        if (ActiveSprite == null) return;
        var rt = RectTransform;
        rt.AnchorMax = rt.AnchorMin;
        rt.SizeDelta = ActiveSprite.UnitSize;
    }

    /// <summary>The rectangle the picture covers, in local space (relative to the pivot).</summary>
    public Rect DrawingRect
    {
        get
        {
            var r = RectTransform.Rect;
            if (!_preserveAspect || ActiveSprite == null || ActiveSprite.Size.X <= 0 || ActiveSprite.Size.Y <= 0 ||
                _type is ImageType.Sliced or ImageType.Tiled || r.Width <= 0 || r.Height <= 0)
                return r;
            float spriteRatio = ActiveSprite.Size.X / ActiveSprite.Size.Y;
            float rectRatio = r.Width / r.Height;
            var pivot = RectTransform.Pivot;
            if (spriteRatio > rectRatio)
            {
                float h = r.Width / spriteRatio;
                return new Rect(r.X, r.Y + (r.Height - h) * pivot.Y, r.Width, h);
            }
            float w = r.Height * spriteRatio;
            return new Rect(r.X + (r.Width - w) * pivot.X, r.Y, w, r.Height);
        }
    }

    public override bool IsRaycastLocationValid(Vector2 screenPoint)
    {
        if (_alphaThreshold <= 0f || ActiveSprite?.Texture == null) return true;
        var tex = ActiveSprite.Texture;
        if (!tex.IsReadable)
        {
            if (!_reportedUnreadable)
            {
                _reportedUnreadable = true;
                Log.Error($"Image {Name}: the alpha hit test needs a readable texture, '{tex.Name}' is not; the whole rectangle takes touches");
            }
            return true;
        }
        if (!RectTransform.ScreenPointToLocal(screenPoint, out var local)) return false;
        var draw = DrawingRect;
        if (!draw.Contains(local)) return false;
        var p = local - draw.Min;
        var px = SpritePixel(ActiveSprite, draw.Size, p, _type == ImageType.Sliced);
        // Sprite pixels count from the bottom-left, texture rows from the top.
        return tex.GetPixel32((int)MathF.Floor(px.X), tex.Height - 1 - (int)MathF.Floor(px.Y)).A / 255f >= _alphaThreshold;
    }

    /// <summary>
    /// Texture pixel under point <paramref name="p"/> of a picture of size <paramref name="size"/> (lower-left origin).
    /// Sliced pictures keep their borders at their size in UI units and stretch the middle.
    /// </summary>
    public static Vector2 SpritePixel(Sprite sprite, Vector2 size, Vector2 p, bool sliced)
    {
        var t = sprite.TextureRect;
        if (sliced && sprite.HasBorder)
        {
            var b = sprite.Border;
            float k = sprite.UnitScale;
            return new Vector2(
                SliceAxis(p.X, size.X, t.X, t.Width, b.X, b.Z, k),
                SliceAxis(p.Y, size.Y, t.Y, t.Height, b.Y, b.W, k));
        }
        return new Vector2(
            t.X + (size.X > 0 ? t.Width * p.X / size.X : 0f),
            t.Y + (size.Y > 0 ? t.Height * p.Y / size.Y : 0f));
    }

    /// <summary><paramref name="lo"/> and <paramref name="hi"/> are borders in pixels; <paramref name="unit"/> is UI units per pixel.</summary>
    private static float SliceAxis(float p, float size, float texStart, float texSize, float lo, float hi, float unit)
    {
        float loU = lo * unit, hiU = hi * unit;
        if (p < loU) return texStart + p / unit;
        if (p > size - hiU) return texStart + texSize - (size - p) / unit;
        float middle = size - loU - hiU;
        if (middle <= 0) return texStart + lo;
        return texStart + lo + (p - loU) / middle * (texSize - lo - hi);
    }
}
