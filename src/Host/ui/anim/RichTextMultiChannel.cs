namespace ZU;

/// <summary>The five channels of a <see cref="RichTextMultiClip"/>, by the tween kind each makes.</summary>
public enum RichTextMultiChannel
{
    LocalMove = AnimationType.LocalMove,
    Rotate = AnimationType.LocalRotate,
    Scale = AnimationType.Scale,
    Color = AnimationType.Color,
    Alpha = AnimationType.Fade,
}
