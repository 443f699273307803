using System.Numerics;

namespace Brasswork.Engine.UI;

/// <summary>
/// A component that decides whether a touch at a screen point may hit its object's graphic
/// (pictures with holes, custom shapes). Every enabled filter on the object must agree.
/// </summary>
public interface ICanvasRaycastFilter
{
    bool IsRaycastLocationValid(Vector2 screenPoint);
}

/// <summary>
/// Something the UI draws: an image or a text. Draw order is canvas order, then hierarchy order
/// (later siblings on top); the renderer walks <see cref="UiSystem.DrawList"/>. The drawn colour is
/// <see cref="DrawColor"/>: the authored colour, times the tint of a button driving it, with the
/// alpha of the opacity groups above multiplied in.
/// </summary>
public abstract class Graphic : Component
{
    private Color _color = Color.White;
    private bool _raycastTarget = true;
    [NonSerialized] private RectTransform? _rect;
    [NonSerialized] internal CanvasGroup? _group;
    [NonSerialized] internal Canvas? _canvas;
    [NonSerialized] internal int _drawIndex = -1;
    [NonSerialized] private Color _tint = Color.White;

    public Color Color { get => _color; set { if (_color == value) return; _color = value; Version++; } }

    /// <summary>Whether the graphic takes touches (a touch target).</summary>
    public bool RaycastTarget { get => _raycastTarget; set => _raycastTarget = value; }

    /// <summary>Multiplier set by a button's colour transition; white when nothing drives it.</summary>
    public Color TintColor { get => _tint; set { if (_tint == value) return; _tint = value; Version++; } }

    /// <summary>Bumped when something that changes the look changes (colour, sprite, text …).</summary>
    public int Version { get; protected set; }

    public RectTransform RectTransform => _rect ??= SceneObject.GetOrAddComponent<RectTransform>();

    /// <summary>The root canvas the graphic is drawn on (known once it is in the draw list).</summary>
    public Canvas? Canvas => _canvas ?? RectTransform.Canvas;

    /// <summary>Position in the draw list (0 is drawn first), or −1 when not drawn.</summary>
    public int DrawIndex => _drawIndex;

    /// <summary>Product of the alpha of the opacity groups above (1 when there are none).</summary>
    public float GroupAlpha
    {
        get
        {
            if (_drawIndex < 0) return CanvasGroup.EffectiveAlpha(SceneObject);
            float a = 1f;
            for (var g = _group; g != null; g = g._parent)
            {
                a *= g.Alpha;
                if (g.IgnoreParentGroups) break;
            }
            return a;
        }
    }

    /// <summary>Colour to draw with: colour × tint, alpha × group alpha.</summary>
    public Color DrawColor
    {
        get
        {
            var c = _color * _tint;
            return c with { A = c.A * GroupAlpha };
        }
    }

    /// <summary>Whether the opacity groups above let touches reach this graphic.</summary>
    internal bool GroupsBlockRaycasts()
    {
        if (_drawIndex < 0) return CanvasGroup.AllowsRaycasts(SceneObject);
        for (var g = _group; g != null; g = g._parent)
        {
            if (!g.BlocksRaycasts) return false;
            if (g.IgnoreParentGroups) break;
        }
        return true;
    }

    /// <summary>Own hit test beyond the rectangle (pictures with an alpha threshold).</summary>
    public virtual bool IsRaycastLocationValid(Vector2 screenPoint) => true;

    protected void Touch() => Version++;

    protected internal override void Awake() => _rect = SceneObject.GetOrAddComponent<RectTransform>();
    protected internal override void OnEnable() => Engine.CurrentOrNull?.Get<UiSystem>().MarkDrawListDirty();
    protected internal override void OnDisable()
    {
        _drawIndex = -1;
        Engine.CurrentOrNull?.TryGet<UiSystem>()?.MarkDrawListDirty();
    }
}
