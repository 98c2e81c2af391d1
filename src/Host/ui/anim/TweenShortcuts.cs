using Engine;
using Engine.Tweening;
using Engine.UI;
using LuaBridge;

namespace ZU;

/// <summary>One-call tweens for the game's Lua code; each answers the tween.</summary>
[LuaBind]
public static class TweenShortcuts
{
    /// <summary>Type <paramref name="endVal"/> into <paramref name="text"/> over <paramref name="duration"/> (tags kept whole), then call <paramref name="callback"/>.</summary>
    public static Tween DoTextExt(RichTextLabel text, string endVal, float duration, Action? callback) =>
        text.TweenText(endVal, duration).OnComplete(callback);

    public static Tween DOFadeExt(CanvasGroup cg, float alpha, float duration) => cg.TweenAlpha(alpha, duration);

    public static Tween DOFloatExt(Material mat, float target, string name, float duration) => mat.TweenFloat(name, target, duration);

    public static Tween DOSpriteFadeExt(SpriteRenderer sr, float alpha, float duration) => sr.TweenAlpha(alpha, duration);

    public static Tween DOAudioFadeExt(AudioSource audio, float alpha, float duration) => audio.TweenVolume(alpha, duration);
}
