using System.Numerics;
using Brasswork.Engine;
using Brasswork.Engine.UI;

namespace Brasswork.Game.UI;

/// <summary>
/// Lets touches hit the picture on the same object only where its sprite is not transparent
/// (alpha above 0, as an image alpha threshold just above 0 would). The sprite's texture must be
/// readable; when it is not, the error is logged and this component removes itself, so the widget
/// takes touches on its whole rectangle again.
/// </summary>
public sealed class CustomShapeButton : Component, ICanvasRaycastFilter
{
    public const string NOT_READABLE_MESSAGE =
        "Mask texture not readable, set your sprite to Texture Type 'Advanced' and check 'Read/Write Enabled'";

    public Image? _image;
    public Sprite? _sprite;

    [NonSerialized] private bool _removed;

    protected override void Awake() => _image ??= SceneObject.GetComponent<Image>();

    public bool IsRaycastLocationValid(Vector2 sp)
    {
        if (_removed) return true;
        _image ??= SceneObject.GetComponent<Image>();
        if (_image == null) return true;
        _sprite = _image.Sprite;
        // Nothing to read the shape from: the whole rectangle counts.
        if (_sprite?.Texture is not { } texture) return true;

        var rt = _image.RectTransform;
        if (!rt.ScreenPointToLocal(sp, out var local)) return false;
        var w = rt.Rect;
        var p = local + rt.Pivot * w.Size;
        bool sliced = _image.Type == ImageType.Sliced;
        var px = Image.SpritePixel(_sprite, w.Size, p, sliced);
        int x = (int)MathF.Floor(px.X);
        int y = (int)MathF.Floor(px.Y);
        try
        {
            // Sprite pixels count from the bottom row, texture rows from the top.
            return texture.GetPixel32(x, texture.Height - 1 - y).A > 0;
        }
        catch (TextureNotReadableException ex)
        {
            Log.Error(NOT_READABLE_MESSAGE + "\n" + ex.Message);
            _removed = true;
            SceneObject.Destroy(this);
            return false;
        }
    }
}
