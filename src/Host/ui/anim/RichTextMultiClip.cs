using Engine;
using Engine.Timeline;
using Engine.Tweening;
using Engine.UI;

namespace ZU;

/// <summary>
/// A clip of a <see cref="RichTextMultiTrack"/>: a label's text and up to five per-character channels (local
/// move, rotate, scale, colour, alpha), each with its own ease, optional start value, end value, delay and
/// duration (0: the clip's).
/// </summary>
[Serializable]
public class RichTextMultiClip : TimelineClip
{
    public ZuRichTextUI? TextUgui;
    public double CustomClipStart;
    public double CustomClipEnd;
    public AnimFontType animFontType;
    public string typeWriter = "";

    public bool localMove;
    public Ease localMoveEase = Ease.Linear;
    public bool useLocalMoveStartValue;
    public Vector3 localMoveStartValue;
    public Vector3 localMoveEndValue;
    public float localMoveDelay;
    public float localMoveDuration;

    public bool rotate;
    public Ease rotateEase = Ease.Linear;
    public bool useRotateStartValue;
    public Vector3 rotateStartValue;
    public Vector3 rotateEndValue;
    public float rotateDelay;
    public float rotateDuration;

    public bool scale;
    public Ease scaleEase = Ease.Linear;
    public bool useScaleStartValue;
    public Vector3 scaleStartValue = Vector3.one;
    public Vector3 scaleEndValue = Vector3.one;
    public float scaleDelay;
    public float scaleDuration;

    public bool color;
    public Ease colorEase = Ease.Linear;
    public bool useColorStartValue;
    public Color colorStartValue = Color.white;
    public Color colorEndValue = Color.white;
    public float colorDelay;
    public float colorDuration;

    public bool alpha;
    public Ease alphaEase = Ease.Linear;
    public bool useAlphaStartValue;
    public float alphaStartValue;
    public float alphaEndValue = 1f;
    public float alphaDelay;
    public float alphaDuration;
}
