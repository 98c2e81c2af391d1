using System.Text;
using Engine;

namespace ZU;

/// <summary>
/// An on-screen debug text: keyed lines joined in key order (the order they were first set), drawn in red
/// over a half-transparent black box by the immediate-mode GUI each GUI pass (the FPS and ping overlay).
/// </summary>
public sealed class ShowString : Behaviour
{
    public readonly OrderedDictionary<string, string> contents = new(StringComparer.Ordinal);
    private readonly Texture2D _background;
    private readonly Rect _drawRect;
    private readonly GUIStyle _style = new(GUI.skin.label) { wordWrap = false, padding = 0 };
    private string _text = "";
    private bool _dirty;
    private Rect _backgroundRect = new(0, 0, 120, 50);

    public ShowString()
    {
        _background = new Texture2D(1, 1);
        _background.SetPixel(0, 0, new Color(0f, 0f, 0f, 0.5f));
        _background.Apply();
        _drawRect = new Rect(0, 0, Screen.width, Screen.height);
        _style.normal.textColor = Color.red;
        _style.alignment = TextAnchor.UpperLeft;
    }

    /// <summary>The joined text as last drawn.</summary>
    public string Text => _text;

    public Rect BackgroundRect => _backgroundRect;

    /// <summary>Draw at the top-right corner instead of the top-left (text right-aligned).</summary>
    public bool anchorRight;

    public void SetString(string key, string? value)
    {
        contents[key] = value ?? "";
        _dirty = true;
    }

    public string GetString(string key) => contents.TryGetValue(key, out var v) ? v : "";

    public bool DelString(string key)
    {
        var removed = contents.Remove(key);
        _dirty = true;
        return removed;
    }

    protected override void OnGUI()
    {
        _style.fontSize = Screen.width * 40 / 1334;
        if (_dirty)
        {
            var sb = new StringBuilder();
            foreach (var (_, line) in contents)
            {
                if (sb.Length > 0)
                {
                    sb.Append('\n');
                }
                sb.Append(line);
            }
            _text = sb.ToString();
            var size = _style.CalcSize(_text);
            _backgroundRect = new Rect(_backgroundRect.x, _backgroundRect.y, size.x, size.y);
            _dirty = false;
        }
        if (_text.Length == 0)
        {
            return;
        }
        var box = _backgroundRect;
        if (anchorRight)
        {
            box.x = Screen.width - box.width;
        }
        _style.alignment = anchorRight ? TextAnchor.UpperRight : TextAnchor.UpperLeft;
        GUI.DrawTexture(box, _background);
        GUI.Label(_drawRect, _text, _style);
    }
}
