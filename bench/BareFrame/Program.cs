/*
 * Replays one recorded frame in a raylib window and prints how long its frames took. The top-level
 * statements check the arguments, open the window at the size given in the first line of
 * frame.txt, and pass the lines to Frame.Load, which turns them into a list of draw actions. The
 * loop runs that list through Frame.Draw and stores the time between successive EndDrawing
 * returns. Loading must follow InitWindow, and Unload must precede CloseWindow, because textures
 * and fonts live in the window's graphics context.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Raylib_cs;

// Draws, every frame, the frame a Player run described with --frame-dump, with raylib's own calls:
// DrawTexturePro per sprite quad (rlgl quads for the few that are not axis-aligned rectangles),
// DrawTextCodepoint per glyph from the same font file at the same size, scissor mode for clips.
// Prints the same "frame-stats:" line as the Player's --frame-stats, over the last N of the frames.
const string UsageText = "Usage: BareFrame DUMP_DIR [--frames N] [--frame-stats N] [--screenshot FILE]\n"
    + "  DUMP_DIR holds frame.txt and its PNGs, written by the Player's --frame-dump DIR.";
if (args.Length < 1 || args[0].StartsWith('-'))
{
    Console.Error.WriteLine(UsageText);
    return 2;
}
var folder = args[0];
var frames = 900;
var timed = 600;
string? screenshot = null;
for (var i = 1; i < args.Length; i++)
{
    // NumberStyles.None admits digits alone, so "-5" and "+5" fail here, and "0" fails the n > 0
    // test. Such values reach the default case and exit code 2.
    var known = i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n > 0;
    switch (args[i])
    {
        case "--frames" when known: frames = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
        case "--frame-stats" when known: timed = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
        case "--screenshot" when i + 1 < args.Length: screenshot = Path.GetFullPath(args[++i]); break;
        default:
            Console.Error.WriteLine($"BareFrame: \"{args[i]}\" is not understood (--frames and --frame-stats take a whole number above zero, --screenshot a file).\n{UsageText}");
            return 2;
    }
}
var framePath = Path.Combine(folder, "frame.txt");
if (!File.Exists(framePath))
{
    Console.Error.WriteLine($"BareFrame: {framePath} does not exist; write it with the Player's --frame-dump {folder}.");
    return 1;
}
var lines = File.ReadAllLines(framePath);
var size = lines[0].Split(' ');
Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
Raylib.SetConfigFlags(ConfigFlags.AlwaysRunWindow | ConfigFlags.ResizableWindow);
Raylib.InitWindow(int.Parse(size[1], CultureInfo.InvariantCulture), int.Parse(size[2], CultureInfo.InvariantCulture), "BareFrame");
Raylib.SetTargetFPS(0);
var frame = Frame.Load(folder, lines);
Console.WriteLine($"BareFrame: {frame.Describe()}");
// Ring of the latest intervals, overwritten from the start once full. With the defaults, 900
// frames give 899 intervals, of which the last 600 remain.
var ring = new double[timed];
var count = 0;
var last = 0L;
for (var f = 0; f < frames && !Raylib.WindowShouldClose(); f++)
{
    Raylib.BeginDrawing();
    frame.Draw();
    if (screenshot != null && f == frames - 1)
    {
        var shot = Raylib.LoadImageFromScreen();
        Raylib.ExportImage(shot, screenshot);
        Raylib.UnloadImage(shot);
    }
    Raylib.EndDrawing();
    var now = Stopwatch.GetTimestamp();
    // The first frame has no earlier timestamp to subtract, so it sets last and records nothing.
    if (last != 0)
    {
        ring[count++ % timed] = (now - last) * 1000.0 / Stopwatch.Frequency;
    }
    last = now;
}
frame.Unload();
Raylib.CloseWindow();
// A ring that never filled has measurements in its first count slots; the zeros after them are cut
// off. Wrapping loses the time order, which the sort makes irrelevant.
var times = ring.AsSpan(0, Math.Min(count, timed)).ToArray();
Array.Sort(times);
if (times.Length == 0)
{
    Console.WriteLine("frame-stats: no frame was timed.");
    return 1;
}
// An even count averages the two middle values: 600 times use indexes 299 and 300.
var median = times.Length % 2 == 1 ? times[times.Length / 2] : (times[times.Length / 2 - 1] + times[times.Length / 2]) / 2;
Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
    $"frame-stats: {times.Length} frames, mean {times.Average():0.000} ms, median {median:0.000} ms, min {times[0]:0.000} ms, max {times[^1]:0.000} ms"));
return 0;

/// <summary>The described frame, loaded: one op per record, drawn in order.</summary>
internal sealed class Frame
{
    /// <summary>
    /// Closures over values parsed at load time, so Draw does no parsing or lookups. List order is
    /// paint order, and scissor actions must stay around the draws they clip.
    /// </summary>
    private readonly List<Action> _ops = new();
    private readonly Dictionary<string, Texture2D> _textures = new();
    private readonly Dictionary<string, Font> _fonts = new();
    private int _quads, _glyphs, _passes, _skipped;

    /// <summary>
    /// Goes through the lines twice: first to gather the characters per font and size, because an
    /// atlas is baked in one go, then in Build to make the actions with finished fonts.
    /// </summary>
    public static Frame Load(string folder, string[] lines)
    {
        var frame = new Frame();
        // The fonts are baked with exactly the characters the frame draws, as the Player's atlases hold them.
        var codepoints = new Dictionary<string, SortedSet<int>>();
        // Glyph records do not name their font, so the latest font record is carried forward.
        // Build looks fonts up by the same key.
        string? fontKey = null;
        foreach (var line in lines)
        {
            var f = line.Split(' ');
            if (f[0] == "font")
            {
                fontKey = f[1] + " " + f[2];
            }
            else if (f[0] == "glyph" && fontKey != null)
            {
                (codepoints.TryGetValue(fontKey, out var set) ? set : codepoints[fontKey] = new SortedSet<int>()).Add(I(f[1]));
            }
        }
        foreach (var (key, set) in codepoints)
        {
            frame._fonts[key] = LoadFont(key, set.ToArray());
        }
        frame.Build(folder, lines);
        return frame;
    }

    public string Describe() =>
        $"{_passes} passes, {_textures.Count} textures, {_quads} sprite quads, {_glyphs} glyphs in {_fonts.Count} font sizes"
        + (_skipped > 0 ? $", {_skipped} records not drawn (off-screen targets)" : "");

    public void Draw()
    {
        foreach (var op in _ops)
        {
            op();
        }
    }

    public void Unload()
    {
        foreach (var t in _textures.Values)
        {
            Raylib.UnloadTexture(t);
        }
        foreach (var f in _fonts.Values)
        {
            Raylib.UnloadFont(f);
        }
    }

    private void Build(string folder, string[] lines)
    {
        Texture2D texture = default;
        Font font = default;
        var fontSize = 0f;
        var offscreen = false;
        var clipped = false;
        foreach (var line in lines.Skip(1))
        {
            var f = line.Split(' ');
            // An off-screen target lasts until the next pass record; the other lines in between
            // are counted as skipped and add no action.
            if (f[0] == "target")
            {
                offscreen = true;
                continue;
            }
            if (f[0] == "pass")
            {
                offscreen = false;
                _passes++;
                // A clip ends with its pass. It is closed before the clear, because an active
                // scissor would confine ClearBackground to its rectangle.
                if (clipped)
                {
                    _ops.Add(Raylib.EndScissorMode);
                    clipped = false;
                }
                if (f[1] != "-")
                {
                    var c = new Color(B(f[1]), B(f[2]), B(f[3]), B(f[4]));
                    _ops.Add(() => Raylib.ClearBackground(c));
                }
                continue;
            }
            if (offscreen)
            {
                _skipped++;
                continue;
            }
            switch (f[0])
            {
                case "clip":
                    if (clipped)
                    {
                        _ops.Add(Raylib.EndScissorMode);
                    }
                    clipped = f[1] != "-";
                    if (clipped)
                    {
                        var (x, y, w, h) = (I(f[1]), I(f[2]), I(f[3]), I(f[4]));
                        _ops.Add(() => Raylib.BeginScissorMode(x, y, w, h));
                    }
                    break;
                case "texture":
                    if (!_textures.TryGetValue(f[1], out texture))
                    {
                        texture = _textures[f[1]] = Raylib.LoadTexture(Path.Combine(folder, f[1]));
                        Raylib.SetTextureFilter(texture, f.Length > 2 && f[2] == "point" ? TextureFilter.Point : TextureFilter.Bilinear);
                    }
                    break;
                case "quad":
                    _ops.Add(QuadOp(texture, f));
                    _quads++;
                    break;
                case "font":
                    font = _fonts.TryGetValue(f[1] + " " + f[2], out var loaded) ? loaded : Raylib.GetFontDefault();
                    fontSize = F(f[2]);
                    break;
                case "glyph":
                    {
                        var cp = I(f[1]);
                        var pen = new Vector2(F(f[2]), F(f[3]));
                        var tint = new Color(B(f[4]), B(f[5]), B(f[6]), B(f[7]));
                        // The optional ninth field asks for repeats: 2 draws the glyph three times
                        // at the same place, which makes blended edges denser.
                        var copies = 1 + (f.Length > 8 ? I(f[8]) : 0);
                        // Copies made per record. A lambda capturing the shared font and fontSize
                        // variables would see their final values, and glyphs of earlier fonts
                        // would be drawn with the last one.
                        var (gf, gs) = (font, fontSize);
                        for (var k = 0; k < copies; k++)
                        {
                            _ops.Add(() => Raylib.DrawTextCodepoint(gf, cp, pen, gs, tint));
                        }
                        _glyphs++;
                        break;
                    }
                case "shader":
                    // The frame's own shaders are not reproduced: the command draws with raylib's default one.
                    break;
            }
        }
        // The actions are replayed each frame, so a clip left open here would still be active at
        // the next frame's start and cut its clear.
        if (clipped)
        {
            _ops.Add(Raylib.EndScissorMode);
        }
    }

    /// <summary>
    /// Fields 1 to 16 are four corners of x, y, u, v, and 17 to 20 the tint; corner 2, for example,
    /// comes from fields 9 to 12.
    /// </summary>
    private static Action QuadOp(Texture2D texture, string[] f)
    {
        var p = new Vector2[4];
        var uv = new Vector2[4];
        for (var k = 0; k < 4; k++)
        {
            p[k] = new Vector2(F(f[1 + 4 * k]), F(f[2 + 4 * k]));
            uv[k] = new Vector2(F(f[3 + 4 * k]), F(f[4 + 4 * k]));
        }
        var tint = new Color(B(f[17]), B(f[18]), B(f[19]), B(f[20]));
        var min = Vector2.Min(Vector2.Min(p[0], p[1]), Vector2.Min(p[2], p[3]));
        var max = Vector2.Max(Vector2.Max(p[0], p[1]), Vector2.Max(p[2], p[3]));
        int tl = -1, br = -1;
        var axisAligned = true;
        for (var k = 0; k < 4; k++)
        {
            // A corner passes if it lies on both an X and a Y extreme of the bounds. (0,0),
            // (10,0), (10,5), (0,5) pass with tl 0 and br 2. The diamond (5,0), (10,5), (5,10),
            // (0,5) fails, as its first corner's X is neither 0 nor 10. The comparison is exact,
            // so a slight tilt takes the rlgl path.
            var onX = p[k].X == min.X || p[k].X == max.X;
            var onY = p[k].Y == min.Y || p[k].Y == max.Y;
            axisAligned &= onX && onY;
            if (p[k] == min) { tl = k; }
            if (p[k] == max) { br = k; }
        }
        if (axisAligned && tl >= 0 && br >= 0)
        {
            var (w, h) = ((float)texture.Width, (float)texture.Height);
            // Texture coordinates are fractions, while the source rectangle is in pixels. On a
            // texture 64 wide, u from 0.25 to 0.5 gives x 16 and width 16; reversed, x 16 and
            // width -16.
            var du = uv[br].X - uv[tl].X;
            var dv = uv[br].Y - uv[tl].Y;
            // A negative source size mirrors the quad; raylib then takes x and y as the region's low corner.
            var source = new Rectangle(MathF.Min(uv[tl].X, uv[br].X) * w, MathF.Min(uv[tl].Y, uv[br].Y) * h, du * w, dv * h);
            var dest = new Rectangle(min.X, min.Y, max.X - min.X, max.Y - min.Y);
            return () => Raylib.DrawTexturePro(texture, source, dest, Vector2.Zero, 0f, tint);
        }
        // rlgl stores the current colour and texture coordinate with a vertex when Vertex2f is
        // called, so both are set before it.
        return () =>
        {
            Rlgl.SetTexture(texture.Id);
            Rlgl.Begin(DrawMode.Quads);
            Rlgl.Color4ub(tint.R, tint.G, tint.B, tint.A);
            for (var k = 0; k < 4; k++)
            {
                Rlgl.TexCoord2f(uv[k].X, uv[k].Y);
                Rlgl.Vertex2f(p[k].X, p[k].Y);
            }
            Rlgl.End();
            Rlgl.SetTexture(0);
        };
    }

    /// <summary>
    /// The font of "FILE SIZE" baked at SIZE pixels with <paramref name="codepoints"/>. raylib reads one face
    /// from a TrueType file; the first face of a collection (.ttc) is copied out into one first.
    /// </summary>
    private static unsafe Font LoadFont(string key, int[] codepoints)
    {
        var space = key.LastIndexOf(' ');
        var file = key[..space];
        // Baking takes a whole pixel size, while Build keeps the unrounded one for drawing: 23.6
        // is baked at 24 and drawn at 23.6.
        var px = (int)MathF.Round(F(key[(space + 1)..]));
        if (file == "-" || !File.Exists(file))
        {
            return Raylib.GetFontDefault();
        }
        var data = FirstFace(File.ReadAllBytes(file));
        // Pinned because native code reads these arrays through raw pointers, and the garbage
        // collector must not move them during the call.
        fixed (byte* d = data)
        fixed (int* cps = codepoints)
        fixed (byte* type = ".ttf\0"u8)
        {
            var font = Raylib.LoadFontFromMemory((sbyte*)type, d, data.Length, px, cps, codepoints.Length);
            Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
            return font;
        }
    }

    /// <summary>
    /// Returns data that is not a collection unchanged. Sixteen bytes is the least that holds the
    /// "ttcf" tag and the first face's offset at byte 12.
    /// </summary>
    private static byte[] FirstFace(byte[] data)
    {
        if (data.Length < 16 || data[0] != 't' || data[1] != 't' || data[2] != 'c' || data[3] != 'f')
        {
            return data;
        }
        var face = (int)U32(data, 12);
        var tables = U16(data, face + 4);
        // The new file is a 12-byte header, 16 bytes per table record, then the table data; with
        // 10 tables the data starts at 172.
        var header = 12 + 16 * tables;
        var output = new List<byte>(data.AsSpan(face, 12).ToArray());
        var body = new List<byte>();
        var records = new byte[16 * tables];
        for (var t = 0; t < tables; t++)
        {
            var rec = face + 12 + 16 * t;
            var offset = (int)U32(data, rec + 8);
            var length = (int)U32(data, rec + 12);
            // Tag and checksum stay valid because the table's contents do not change, but its
            // offset counts from the file's start and must be rewritten before the table is
            // appended. If data starts at 172 and the first table's 54 bytes are padded to 56, the
            // second table lands at 228, while the recorded length stays 54.
            data.AsSpan(rec, 8).CopyTo(records.AsSpan(16 * t));
            Put32(records, 16 * t + 8, (uint)(header + body.Count));
            Put32(records, 16 * t + 12, (uint)length);
            body.AddRange(data.AsSpan(offset, length).ToArray());
            while (body.Count % 4 != 0)
            {
                body.Add(0);
            }
        }
        output.AddRange(records);
        output.AddRange(body);
        return output.ToArray();
    }

    /// <summary>
    /// Font files store numbers high byte first: bytes 0, 0, 1, 2 read as 258.
    /// </summary>
    private static uint U32(byte[] d, int i) => (uint)(d[i] << 24 | d[i + 1] << 16 | d[i + 2] << 8 | d[i + 3]);
    private static int U16(byte[] d, int i) => d[i] << 8 | d[i + 1];

    private static void Put32(byte[] d, int i, uint v)
    {
        d[i] = (byte)(v >> 24);
        d[i + 1] = (byte)(v >> 16);
        d[i + 2] = (byte)(v >> 8);
        d[i + 3] = (byte)v;
    }

    /// <summary>
    /// Invariant culture reads "0.5" alike where the local decimal sign is a comma. Malformed text
    /// throws, as does a byte above 255.
    /// </summary>
    private static int I(string s) => int.Parse(s, CultureInfo.InvariantCulture);
    private static byte B(string s) => byte.Parse(s, CultureInfo.InvariantCulture);
    private static float F(string s) => float.Parse(s, CultureInfo.InvariantCulture);
}
