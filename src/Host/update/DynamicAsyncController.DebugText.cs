using System.Globalization;
using System.Text;
using Engine;
using Engine.UI;

namespace ZU;

/// <summary>The dynamic controller: the on-screen debug text and its layout ("DebugInfo").</summary>
public sealed partial class DynamicAsyncController
{
    // "DebugInfo" placement of the on-screen debug text.
    private bool _debugInfo;
    private Vector2 _debugSize;
    private Vector3 _debugPos;
    private TextAnchor? _debugAnchor;
    private bool _debugPlaced;
    private readonly StringBuilder _debugText = new();

    /// <summary>The current on-screen debug text (empty unless "DebugInfo" is configured).</summary>
    internal string DebugText => _debugText.ToString();

    /// <summary>Append the current debug text to <paramref name="text"/>; the first time also size and place it from "DebugInfo".</summary>
    public void OnUpdateDebugInfo(Text text)
    {
        if (!_debugInfo || text == null)
        {
            return;
        }
        if (!_debugPlaced)
        {
            _debugPlaced = true;
            var rect = text.rectTransform;
            rect.sizeDelta = _debugSize;
            rect.anchoredPosition3D = _debugPos;
            if (_debugAnchor is { } anchor)
            {
                text.alignment = anchor;
            }
        }
        text.text += _debugText.ToString();
    }

    private void BuildDebugText(int bytes, double now)
    {
        var elapsed = now - _startTime;
        var average = elapsed > 0 ? bytes / elapsed : 0;
        var t = _debugText.Clear();
        t.AppendFormat(CultureInfo.InvariantCulture, "\n req:{0} , tmpSize:{1}, {2}, {3}, {4}\n", reqNum, FormatSize(tmpSize), isDoUpdateOk ? "T" : "F", reqNumLimit, reqTimeout);
        t.AppendFormat(CultureInfo.InvariantCulture, "({0} / {1} / {2}) s1:{3}, s2:{4}, t:{5}\n", leftPointer, rightPointer, allList.Length,
            FormatSize((int)_halfSecondSpeed), FormatSize((int)average), FormatTime((float)elapsed));
        t.AppendFormat(CultureInfo.InvariantCulture, "aa:{0} , t2:{1} , s2:{2} , {3}\n", asyncAgain, FormatTime((float)(now - (lastTime2 ?? _startTime))),
            FormatSize((int)lastSpeed2), FormatTime((float)timePad));
        foreach (var req in reqDict.Values)
        {
            t.AppendFormat(CultureInfo.InvariantCulture, " req:{0}\n", req);
        }
    }
}
