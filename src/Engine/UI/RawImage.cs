namespace Engine.UI;

/// <summary>Shows any texture (including render targets) over its rectangle, sampling <see cref="uvRect"/> of it.</summary>
public class RawImage : Graphic
{
    private Texture? _texture;
    private Rect _uvRect = new(0, 0, 1, 1);

    public Texture? texture
    {
        get => _texture;
        set
        {
            _texture = value;
            SetMaterialDirty();
        }
    }

    /// <summary>The part of the texture shown, in texture coordinates (origin lower-left).</summary>
    public Rect uvRect
    {
        get => _uvRect;
        set
        {
            if (_uvRect != value)
            {
                _uvRect = value;
                SetVerticesDirty();
            }
        }
    }

    public override Texture? mainTexture => _texture is { } t && t != null ? t : null;

    /// <summary>Size the rectangle to the texture's pixel size times the shown part.</summary>
    public void SetNativeSize()
    {
        if (mainTexture is not { } t)
        {
            return;
        }
        rectTransform.anchorMax = rectTransform.anchorMin;
        rectTransform.sizeDelta = new Vector2(t.width * _uvRect.width, t.height * _uvRect.height);
        SetVerticesDirty();
    }

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        var r = GetPixelAdjustedRect();
        var u = _uvRect;
        Image.Quad(vh, r.xMin, r.yMin, r.xMax, r.yMax, u.xMin, u.yMin, u.xMax, u.yMax, color);
    }
}
