using Engine;
using Engine.UI;

namespace ZU;

/// <summary>
/// Makes a UI image show the active language's sprite: <see cref="mPath"/> names the source-language
/// sprite, and outside the source language the same picture is taken from the language's image
/// folder. A language without its own sprite keeps the one shown.
/// </summary>
public class ImageLocale : Behaviour
{
    /// <summary>The image written; taken from the same scene object when none is set.</summary>
    public Image? mImage;

    /// <summary>The asset path of the source-language sprite.</summary>
    public string? mPath;

    private Action? _handler;

    protected override void Awake() => OnCreate();

    protected override void OnDestroy() => OnRemove();

    /// <summary>The creation step: take the image, register, show the sprite.</summary>
    public void OnCreate()
    {
        if (mImage is null || mImage == null)
        {
            mImage = GetComponent<Image>();
        }
        if (_handler == null)
        {
            _handler = UpdateSprite;
            Locale.Instance.AddListener(_handler);
        }
        UpdateSprite();
    }

    /// <summary>The destruction step: clear the sprite, then stop following the language.</summary>
    public void OnRemove()
    {
        if (mImage is not null && mImage != null)
        {
            mImage.sprite = null;
        }
        if (_handler != null && Locale.HasInstance)
        {
            Locale.Instance.RemoveListener(_handler);
        }
        _handler = null;
    }

    /// <summary>Store <paramref name="path"/> and show it.</summary>
    public void SetSprite(string path)
    {
        mPath = path;
        UpdateSprite();
    }

    /// <summary>Store <paramref name="path"/> only.</summary>
    public void SetSpritePath(string path) => mPath = path;

    /// <summary>The stored source-language path.</summary>
    public string? GetSpritePath() => mPath;

    /// <summary>The image written.</summary>
    public Image? GetImage() => mImage;

    /// <summary>Set the image written (no refresh).</summary>
    public void SetComponent(Image image) => mImage = image;

    /// <summary>Kept for the game's scripts; does nothing.</summary>
    public void ResetPath() { }

    internal void UpdateSprite()
    {
        if (string.IsNullOrEmpty(mPath))
        {
            // The message text is contract, misspelling included; keep it as it is.
            Debug.LogWarning("[ImageLocal] mPath is null or empty.");
            return;
        }
        var locale = Locale.Instance;
        var res = RuntimeRef.ResourceManager;
        if (mImage is null || mImage == null)
        {
            return;
        }
        if (locale.language == 1)
        {
            mImage.sprite = res?.Load<Sprite>(mPath);
            return;
        }
        if (res?.Load<Sprite>(locale.GetImagePath(mPath)) is { } sprite)
        {
            mImage.sprite = sprite;
        }
    }
}
