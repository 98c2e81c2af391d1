using System.Globalization;
using Engine.Tests.Events;
using Engine.UI;

namespace Engine.Tests.Controls;

/// <summary>The event scene with helpers to place controls and drive the pointer and keys from a small script.</summary>
internal static class ControlScene
{
    /// <summary>A control of type <typeparamref name="T"/> on a fresh box at screen rectangle (x, y, w, h).</summary>
    public static T Control<T>(this EventScene s, string name, float x, float y, float w, float h, SceneObject? parent = null) where T : Component
    {
        var image = s.Box(name, x, y, w, h, parent, log: false);
        return image.SceneObject.AddComponent<T>();
    }

    /// <summary>
    /// "m x y" moves the mouse, "p"/"r" press/release the left button, "c" clicks within a frame, "w dy" turns the
    /// wheel, "t text" types, "k Key" taps a key, "S"/"s" hold/release Shift, "f" steps a frame.
    /// </summary>
    public static void Run(this EventScene s, string script)
    {
        var ops = script.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        for (var i = 0; i < ops.Length; i++)
        {
            switch (ops[i])
            {
                case "m":
                    s.In.MoveMouse(F(ops[++i]), F(ops[++i]));
                    break;
                case "p": s.In.PressMouse(0); break;
                case "r": s.In.ReleaseMouse(0); break;
                case "c": s.In.Click(0); break;
                case "w": s.In.Scroll(0, F(ops[++i])); break;
                case "t": s.In.Type(ops[++i]); break;
                case "k": s.In.Tap(Enum.Parse<KeyCode>(ops[++i])); break;
                case "S": s.In.Press(KeyCode.LeftShift); break;
                case "s": s.In.Release(KeyCode.LeftShift); break;
                case "f": s.Step(); break;
                default: throw new ArgumentException("unknown script step " + ops[i]);
            }
        }
    }

    private static float F(string v) => float.Parse(v, CultureInfo.InvariantCulture);

    /// <summary>Colours that tell the states apart, with no fade.</summary>
    public static ColorBlock DistinctColors => new()
    {
        normalColor = new Color(1f, 1f, 1f, 1f),
        highlightedColor = new Color(0.8f, 0.8f, 0.8f, 1f),
        pressedColor = new Color(0.6f, 0.6f, 0.6f, 1f),
        selectedColor = new Color(0.4f, 0.4f, 0.4f, 1f),
        disabledColor = new Color(0.2f, 0.2f, 0.2f, 0.5f),
        colorMultiplier = 1f,
        fadeDuration = 0f,
    };
}
