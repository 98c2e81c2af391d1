using Engine;
using Engine.UI;

namespace ZU;

/// <summary>
/// Makes a UI raw image show the active language's texture: <see cref="mPath"/> names the
/// source-language texture; outside the source language the language's folder is used, and a
/// language without its own texture shows none.
/// </summary>
public class RawImageLocale : Behaviour
{
    /// <summary>The raw image written; taken from the same scene object when none is set.</summary>
    public RawImage? mRawImage;

    /// <summary>The asset path of the source-language texture.</summary>
    public string? mPath;

    private Action? _handler;

    protected override void Awake() => OnCreate();

    protected override void OnDestroy() => OnRemove();

    /// <summary>The creation step: take the raw image, register, show the texture.</summary>
    public void OnCreate()
    {
        if (mRawImage is null || mRawImage == null)
        {
            mRawImage = GetComponent<RawImage>();
        }
        if (_handler == null)
        {
            _handler = UpdateTexture;
            Locale.Instance.AddListener(_handler);
        }
        UpdateTexture();
    }

    /// <summary>The destruction step: clear the texture, then stop following the language.</summary>
    public void OnRemove()
    {
        if (mRawImage is not null && mRawImage != null)
        {
            mRawImage.texture = null;
        }
        if (_handler != null && Locale.HasInstance)
        {
            Locale.Instance.RemoveListener(_handler);
        }
        _handler = null;
    }

    /// <summary>Store <paramref name="path"/> and show it.</summary>
    public void SetTexture(string path)
    {
        mPath = path;
        UpdateTexture();
    }

    /// <summary>Store <paramref name="path"/> only.</summary>
    public void SetTexturePath(string path) => mPath = path;

    /// <summary>The stored source-language path.</summary>
    public string? GetTexturePath() => mPath;

    /// <summary>Set the raw image written (no refresh).</summary>
    public void SetComponent(RawImage rawImage) => mRawImage = rawImage;

    internal void UpdateTexture()
    {
        if (mRawImage is null || mRawImage == null)
        {
            return;
        }
        var locale = Locale.Instance;
        var path = locale.language == 1 ? mPath : locale.GetImagePath(mPath!);
        mRawImage.texture = string.IsNullOrEmpty(path) ? null : RuntimeRef.ResourceManager?.Load<Texture>(path);
    }
}
