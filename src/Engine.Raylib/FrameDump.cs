using System.Globalization;
using System.Text;
using Raylib_cs;
using EngineFont = Engine.Font;
using RlTexture = Raylib_cs.Texture2D;

namespace Engine.RaylibBackend;

/// <summary>
/// A description of one drawn frame, so that a program using raylib alone can draw the same thing: every
/// pass's clear, every textured quad in screen pixels (top-down) with its texture written as a PNG beside
/// the description, and every glyph as its font file, pixel size, codepoint and pen position. The text is
/// "frame.txt" in the folder given; its line grammar is in <see cref="Grammar"/>.
/// </summary>
internal sealed class FrameDump
{
    /// <summary>The lines of "frame.txt", one record a line, numbers invariant, fields separated by one space.</summary>
    public const string Grammar = """
        size W H                      the window's size in pixels
        pass R G B A | pass -         a pass to the screen, cleared to the colour (0-255), or not cleared
        target W H                    a pass to an off-screen target of that size (its commands follow)
        shader NAME                   the next command draws with the material's shader NAME
        clip X Y W H | clip -         the scissor of the following commands (top-down pixels), or none
        texture FILE [point]          the PNG the following quads sample, bilinearly or point-sampled
        quad X Y U V ... R G B A      four corners (x, y, u, v) in drawing order, then the colour
        font FILE PX                  the font file (or "-" for the built-in face) and pixel size of glyphs
        glyph CP X Y R G B A [E]      a codepoint at its pen position (top-left of its line box); E counts
                                      extra copies drawn for bold, outline and shadow
        """;

    private readonly string _folder;
    private readonly StringBuilder _text = new();
    private readonly Dictionary<uint, string> _textureFiles = new();
    private string? _currentTexture;
    private string? _currentFont;

    public FrameDump(string folder)
    {
        _folder = folder;
        Directory.CreateDirectory(folder);
        Line($"size {Raylib.GetScreenWidth()} {Raylib.GetScreenHeight()}");
    }

    public void Pass(bool toTarget, int width, int height, bool cleared, Color background)
    {
        _currentTexture = null;
        _currentFont = null;
        if (toTarget)
        {
            Line($"target {width} {height}");
            return;
        }
        Color32 c = background;
        Line(cleared ? $"pass {c.r} {c.g} {c.b} {c.a}" : "pass -");
    }

    public void Shader(string name) => Line($"shader {name}");

    public void Clip(RectInt? clip, int targetHeight)
    {
        if (clip is { } c)
        {
            // Scissors are kept origin lower-left; the description is top-down like the quads.
            Line($"clip {c.x} {targetHeight - c.y - c.height} {c.width} {c.height}");
        }
        else
        {
            Line("clip -");
        }
    }

    public void Texture(RlTexture texture, bool point)
    {
        if (!_textureFiles.TryGetValue(texture.Id, out var file))
        {
            file = $"texture-{_textureFiles.Count}.png";
            var image = Raylib.LoadImageFromTexture(texture);
            Raylib.ExportImage(image, Path.Combine(_folder, file));
            Raylib.UnloadImage(image);
            _textureFiles[texture.Id] = file;
        }
        if (_currentTexture != file + point)
        {
            _currentTexture = file + point;
            _currentFont = null;
            Line(point ? $"texture {file} point" : $"texture {file}");
        }
    }

    /// <summary>One quad: corners already in screen pixels (y down), uv as sampled, colour after the tint.</summary>
    public void Quad(ReadOnlySpan<Vector4> corners, Color32 color)
    {
        var s = new StringBuilder("quad");
        foreach (var p in corners)
        {
            s.Append(' ').Append(F(p.x)).Append(' ').Append(F(p.y)).Append(' ').Append(F(p.z)).Append(' ').Append(F(p.w));
        }
        s.Append($" {color.r} {color.g} {color.b} {color.a}");
        Line(s.ToString());
    }

    public void Font(EngineFont font, float pixelSize)
    {
        var file = font.isFallback || font.path is null ? "-" : font.path;
        var key = file + "@" + F(pixelSize);
        if (_currentFont != key)
        {
            _currentFont = key;
            _currentTexture = null;
            Line($"font {file} {F(pixelSize)}");
        }
    }

    public void Glyph(int codepoint, Vector2 pen, Color32 color, int extraCopies) =>
        Line($"glyph {codepoint} {F(pen.x)} {F(pen.y)} {color.r} {color.g} {color.b} {color.a}" + (extraCopies > 0 ? $" {extraCopies}" : ""));

    /// <summary>Write "frame.txt"; answers its path.</summary>
    public string Finish()
    {
        var path = Path.Combine(_folder, "frame.txt");
        File.WriteAllText(path, _text.ToString());
        return path;
    }

    private void Line(string line) => _text.Append(line).Append('\n');

    private static string F(float v) => v.ToString("0.###", CultureInfo.InvariantCulture);
}
