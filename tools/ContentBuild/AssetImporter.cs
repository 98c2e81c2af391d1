/*
 * Converts a project file into the payload stored in a bundle, choosing the route by file
 * extension. Import obtains the bytes, then parses and validates prefabs, scenes, images, fonts
 * and shaders before passing them to AssetCodec, while text and unrecognised files keep their
 * bytes unchanged. Images and fonts also consult an optional JSON sidecar next to the file.
 * Problems the importer recognises in the input are raised as ContentBuildException with the
 * project-relative path of the asset or its sidecar. The class keeps no mutable state, so one
 * import does not influence another.
 */
using System.Text;
using System.Text.Json;
using Engine.Bundles;
using StbImageSharp;

namespace ContentBuild;

/// <summary>One imported asset: its kind, encoded payload, sub-asset names and the assets it refers to.</summary>
internal sealed record ImportedAsset(string Name, AssetKind Kind, byte[] Payload, IReadOnlyList<string> SubAssets, IReadOnlyList<(string Path, string? Sub)> References)
{
    /// <summary>The object tree of a template or scene, kept for checking its asset references once every asset is known.</summary>
    public ObjectTreeData? Tree { get; init; }
}

/// <summary>
/// Turns project files into bundle payloads, by extension. Images may have a sidecar
/// "&lt;file&gt;.import" (JSON) with their import settings:
/// <code>
/// { "mode": "sprite" | "texture" | "sheet", "pixelsPerUnit": 100, "pivot": [0.5, 0.5],
///   "border": [l, b, r, t], "filter": "bilinear" | "point", "wrap": "clamp" | "repeat",
///   "sprites": [ { "name": "gold", "rect": [x, y, w, h], "pivot": [0.5, 0.5], "border": [0, 0, 0, 0] } ] }
/// </code>
/// Without a sidecar an image becomes one sprite covering the whole image, named after the file.
/// </summary>
internal static class AssetImporter
{
    /// <summary>
    /// Appended to the full file name, not swapped for its extension: coin.png is configured by
    /// coin.png.import.
    /// </summary>
    public const string SidecarExtension = ".import";

    /// <summary>
    /// Part of the build cache's settings: raise it when the same file imports to other bytes, so
    /// every output made by the earlier importer is rebuilt.
    /// </summary>
    public const int Version = 1;

    /// <summary>
    /// The extension sets ignore case, so .PNG imports like .png. An extension that Import matches
    /// neither here nor by name is packed as raw bytes.
    /// </summary>
    private static readonly HashSet<string> TextExtensions = new(StringComparer.OrdinalIgnoreCase) { ".txt", ".json", ".xml", ".csv", ".md", ".lua", ".yaml", ".yml", ".html", ".htm" };
    private static readonly HashSet<string> ImageExtensions = new(StringComparer.OrdinalIgnoreCase) { ".png", ".jpg", ".jpeg", ".bmp", ".tga" };
    private static readonly HashSet<string> FontExtensions = new(StringComparer.OrdinalIgnoreCase) { ".ttf", ".otf" };

    /// <param name="relPath">project-relative path with forward slashes (the error label)</param>
    /// <param name="fullPath">file on disk</param>
    /// <summary>The engine types an asset of <paramref name="kind"/> loads as: main object first, then sub-assets.</summary>
    public static (Type Main, Type? Sub) LoadsAs(AssetKind kind) => kind switch
    {
        AssetKind.Texture => (typeof(Engine.Texture2D), typeof(Engine.Sprite)),
        AssetKind.Text or AssetKind.Bytes => (typeof(Engine.TextAsset), null),
        AssetKind.Template => (typeof(Engine.SceneObject), null),
        AssetKind.Font => (typeof(Engine.Font), null),
        AssetKind.Shader => (typeof(Engine.Shader), null),
        _ => (typeof(void), null),
    };

    /// <param name="content">the file's bytes when the caller has read them already</param>
    public static ImportedAsset Import(string relPath, string fullPath, byte[]? content = null)
    {
        // Assets are named by their lower-case path, while error messages keep the casing of
        // relPath.
        var name = relPath.ToLowerInvariant();
        var ext = Path.GetExtension(relPath);
        // Even when the content is passed in, fullPath still matters: images and fonts look for
        // their sidecar beside it.
        var bytes = content ?? File.ReadAllBytes(fullPath);
        if (ext.Equals(".prefab", StringComparison.OrdinalIgnoreCase) || ext.Equals(".scene", StringComparison.OrdinalIgnoreCase))
        {
            var scene = ext.Equals(".scene", StringComparison.OrdinalIgnoreCase);
            var (tree, refs) = TreeReader.Read(relPath, Utf8(relPath, bytes), scene);
            // Instantiating it now (as dormant templates) finds unknown components, fields and values that do not fit.
            var problems = ObjectTreeBuilder.Validate(tree);
            if (problems.Count > 0)
            {
                // Lists at most five problems: with 7, the message shows five and ends in "and 2
                // more".
                throw new ContentBuildException(relPath, string.Join("; ", problems.Take(5)) + (problems.Count > 5 ? $"; and {problems.Count - 5} more" : ""));
            }
            var payload = Encode(relPath, () => AssetCodec.EncodeTree(tree));
            // Scenes and prefabs share this route and differ only in the flag given to the reader
            // and in the resulting kind.
            return new ImportedAsset(name, scene ? AssetKind.Scene : AssetKind.Template, payload, [], refs) { Tree = tree };
        }
        if (ImageExtensions.Contains(ext))
        {
            var t = ImportImage(relPath, fullPath, bytes);
            // The sprite names become the sub-assets, so an image in "texture" mode has none.
            return new ImportedAsset(name, AssetKind.Texture, Encode(relPath, () => AssetCodec.EncodeTexture(t)), t.Sprites.Select(s => s.Name).ToArray(), []);
        }
        if (FontExtensions.Contains(ext))
        {
            var size = 32;
            if (ReadSidecar(relPath, fullPath) is { } s && s.RootElement.TryGetProperty("baseSize", out var b))
            {
                // TryGetInt32 returns false for a number such as 12.5, so fractions get the same
                // error as 0 or 1025. Without the setting the size stays 32.
                if (!b.TryGetInt32(out size) || size is <= 0 or > 1024) { throw new ContentBuildException(relPath + SidecarExtension, "\"baseSize\" must be a whole number from 1 to 1024"); }
            }
            return new ImportedAsset(name, AssetKind.Font, AssetCodec.EncodeFont(new FontData { Bytes = bytes, BaseSize = size }), [], []);
        }
        if (ext.Equals(".shader", StringComparison.OrdinalIgnoreCase))
        {
            return new ImportedAsset(name, AssetKind.Shader, AssetCodec.EncodeShader(ParseShader(relPath, Utf8(relPath, bytes))), [], []);
        }
        if (TextExtensions.Contains(ext))
        {
            // Decoded only to reject invalid UTF-8; the payload is the file's own bytes, not the
            // decoded text.
            _ = Utf8(relPath, bytes);
            return new ImportedAsset(name, AssetKind.Text, bytes, [], []);
        }
        return new ImportedAsset(name, AssetKind.Bytes, bytes, [], []);
    }

    /// <summary>
    /// Takes a delegate so that the encoding runs inside the try block. An ArgumentException from
    /// the codec becomes a build error that names the file; other exceptions pass through.
    /// </summary>
    private static byte[] Encode(string file, Func<byte[]> encode)
    {
        try { return encode(); }
        catch (ArgumentException e) { throw new ContentBuildException(file, e.Message); }
    }

    private static string Utf8(string file, byte[] bytes)
    {
        // The second constructor argument makes invalid bytes throw. The default decoder would
        // silently replace them with U+FFFD.
        try { return new UTF8Encoding(false, true).GetString(bytes); }
        catch (DecoderFallbackException) { throw new ContentBuildException(file, "the file is not UTF-8 text"); }
    }

    /// <summary>
    /// A shader file is GLSL 330 in sections: "[vertex]" and "[fragment]" lines open a pass's two stages, and
    /// "#pass NAME" starts the next pass (the first pass needs no "#pass" line). A pass without a stage uses the
    /// device's default for it; a pass with neither is refused.
    /// </summary>
    internal static ShaderData ParseShader(string file, string text)
    {
        var s = new ShaderData();
        // The two lists run in parallel: names[i] belongs to stages[i], so both must be extended
        // together. The variable current points at the builder of the open stage and is null while
        // no stage is open.
        var names = new List<string>();
        var stages = new List<(StringBuilder Vs, StringBuilder Fs)>();
        StringBuilder? current = null;
        var lineNo = 0;
        var lines = text.Replace("\r\n", "\n").Split('\n');
        // A final line break ends the last line; it opens no empty line of its own.
        var count = lines.Length > 0 && lines[^1].Length == 0 ? lines.Length - 1 : lines.Length;
        foreach (var line in lines.AsSpan(0, count))
        {
            lineNo++;
            var t = line.Trim();
            // Only the whole word counts: "#passthrough" is not a pass header. The length test
            // comes first, because t[5] does not exist for a bare "#pass".
            if (t.StartsWith("#pass", StringComparison.Ordinal) && (t.Length == 5 || char.IsWhiteSpace(t[5])))
            {
                var name = t[5..].Trim();
                if (name.Length == 0) { throw new ContentBuildException(file, $"line {lineNo}: \"#pass\" needs a name, for example \"#pass Blur\""); }
                // The comparison is case-sensitive, so "Blur" and "blur" are two different passes.
                if (names.Contains(name)) { throw new ContentBuildException(file, $"line {lineNo}: a second pass named \"{name}\""); }
                names.Add(name);
                stages.Add((new StringBuilder(), new StringBuilder()));
                // Closes the previous pass's stage; otherwise lines after this header would be
                // appended to that stage.
                current = null;
                continue;
            }
            if (t is "[vertex]" or "[fragment]")
            {
                // A stage line before any "#pass" opens an implicit pass called "Main", so a later
                // "#pass Main" is refused as a duplicate.
                if (stages.Count == 0)
                {
                    names.Add("Main");
                    stages.Add((new StringBuilder(), new StringBuilder()));
                }
                var (vs, fs) = stages[^1];
                current = t == "[vertex]" ? vs : fs;
                if (current.Length > 0) { throw new ContentBuildException(file, $"line {lineNo}: pass \"{names[^1]}\" has a second {t} section"); }
                continue;
            }
            if (current == null)
            {
                // Outside a stage only blank lines and "//" comments are tolerated, and they are
                // dropped. Anything else would be lost silently, so it is an error.
                if (t.Length > 0 && !t.StartsWith("//", StringComparison.Ordinal))
                {
                    throw new ContentBuildException(file, $"line {lineNo}: shader source must start with a [vertex] or [fragment] line (after an optional \"#pass NAME\")");
                }
                continue;
            }
            // Appends the untrimmed line, so indentation survives. Each line ends in "\n",
            // whatever line ending the file used.
            current.Append(line).Append('\n');
        }
        if (stages.Count == 0) { throw new ContentBuildException(file, "the shader has neither a [vertex] nor a [fragment] section"); }
        if (stages.Count > AssetCodec.MaxShaderPasses) { throw new ContentBuildException(file, $"the shader has {stages.Count} passes; at most {AssetCodec.MaxShaderPasses} are allowed"); }
        for (var i = 0; i < stages.Count; i++)
        {
            var (vs, fs) = stages[i];
            // Judged by collected text, so a pass whose stage lines have nothing beneath them is
            // refused too. If just one stage is empty, it is stored as an empty string.
            if (vs.Length == 0 && fs.Length == 0) { throw new ContentBuildException(file, $"pass \"{names[i]}\" has neither a [vertex] nor a [fragment] section"); }
            s.Passes.Add(new ShaderPassData { Name = names[i], Vertex = vs.ToString(), Fragment = fs.ToString() });
        }
        return s;
    }

    private static JsonDocument? ReadSidecar(string relPath, string fullPath)
    {
        var side = fullPath + SidecarExtension;
        // A missing sidecar is normal and yields null, which callers take as "use the defaults". A
        // returned document has to stay undisposed while its elements are being read.
        if (!File.Exists(side)) { return null; }
        try { return JsonDocument.Parse(File.ReadAllText(side), ContentProject.JsonOptions); }
        catch (JsonException e) { throw new ContentBuildException(relPath + SidecarExtension, "not valid JSON: " + JsonErrors.Describe(e)); }
    }

    private static TextureData ImportImage(string relPath, string fullPath, byte[] bytes)
    {
        ImageResult img;
        try
        {
            var info = ImageInfo.FromStream(new MemoryStream(bytes));
            if (info is not { } i || i.Width <= 0 || i.Height <= 0) { throw new ContentBuildException(relPath, "not a readable image"); }
            // Size limits are checked on the header information, so an oversized image is refused
            // before its pixels are decoded.
            if (i.Width > AssetCodec.MaxTextureSize || i.Height > AssetCodec.MaxTextureSize) { throw new ContentBuildException(relPath, $"the image is {i.Width}x{i.Height}; the largest texture side is {AssetCodec.MaxTextureSize}"); }
            // Requests four channels whatever the file holds, so the pixel data is width x height
            // x 4 bytes: 40,000 for a 100x100 image.
            img = ImageResult.FromMemory(bytes, ColorComponents.RedGreenBlueAlpha);
        }
        catch (Exception e) when (e is not ContentBuildException)
        {
            // The filter lets the specific errors thrown inside the try block pass unchanged; only
            // failures of the image library are wrapped here.
            throw new ContentBuildException(relPath, "not a readable image: " + e.Message);
        }
        var t = new TextureData { Width = img.Width, Height = img.Height, Rgba = img.Data };
        var sideName = relPath + SidecarExtension;
        using var side = ReadSidecar(relPath, fullPath);
        var stem = Path.GetFileNameWithoutExtension(relPath);
        // These defaults serve both an image without a sidecar and a sidecar that omits the
        // setting.
        var mode = "sprite";
        float ppu = 100, px = 0.5f, py = 0.5f;
        float[] border = [0, 0, 0, 0];
        if (side != null)
        {
            var r = side.RootElement;
            try
            {
                if (r.TryGetProperty("mode", out var m)) { mode = m.GetString() ?? mode; }
                if (r.TryGetProperty("pixelsPerUnit", out var p)) { ppu = p.GetSingle(); }
                if (r.TryGetProperty("pivot", out var pv)) { (px, py) = Pair(pv); }
                if (r.TryGetProperty("border", out var b)) { border = Floats(b, 4); }
                // An absent filter or wrap leaves the value TextureData starts with; an unknown
                // word is an error, not a fallback.
                if (r.TryGetProperty("filter", out var f)) { t.Filter = f.GetString() switch { "point" => 0, "bilinear" => 1, _ => throw new FormatException("\"filter\" is \"point\" or \"bilinear\"") }; }
                if (r.TryGetProperty("wrap", out var w)) { t.Wrap = w.GetString() switch { "clamp" => 0, "repeat" => 1, _ => throw new FormatException("\"wrap\" is \"clamp\" or \"repeat\"") }; }
                if (ppu <= 0) { throw new FormatException("\"pixelsPerUnit\" must be above 0"); }
                switch (mode)
                {
                    case "texture": break;
                    case "sprite": t.Sprites.Add(Sprite(stem, 0, 0, t.Width, t.Height, px, py, ppu, border)); break;
                    case "sheet":
                        if (!r.TryGetProperty("sprites", out var list) || list.ValueKind != JsonValueKind.Array) { throw new FormatException("a sheet needs a \"sprites\" array"); }
                        foreach (var s in list.EnumerateArray())
                        {
                            var rect = Floats(s.GetProperty("rect"), 4);
                            // A sheet sprite without its own pivot inherits the sheet's. The
                            // border is not inherited and falls back to zeros, while pixelsPerUnit
                            // is shared by the whole sheet.
                            var (spx, spy) = s.TryGetProperty("pivot", out var sp) ? Pair(sp) : (px, py);
                            var sb = s.TryGetProperty("border", out var sbd) ? Floats(sbd, 4) : [0, 0, 0, 0];
                            var sn = s.GetProperty("name").GetString() ?? throw new FormatException("a sprite needs a name");
                            // Names must differ by more than case: "Gold" and "gold" collide.
                            if (t.Sprites.Any(x => x.Name.Equals(sn, StringComparison.OrdinalIgnoreCase))) { throw new FormatException($"two sprites named \"{sn}\""); }
                            // Touching the edge is allowed: in a 64-pixel-wide image, x 48 with
                            // width 16 ends at 64 and passes, while x 49 ends at 65 and fails.
                            // Empty rectangles are refused.
                            if (rect[0] < 0 || rect[1] < 0 || rect[2] <= 0 || rect[3] <= 0 || rect[0] + rect[2] > t.Width || rect[1] + rect[3] > t.Height)
                            {
                                throw new FormatException($"sprite \"{sn}\" lies outside the {t.Width}x{t.Height} image");
                            }
                            t.Sprites.Add(Sprite(sn, rect[0], rect[1], rect[2], rect[3], spx, spy, ppu, sb));
                        }
                        break;
                    default: throw new FormatException("\"mode\" is \"sprite\", \"texture\" or \"sheet\"");
                }
            }
            catch (Exception e) when (e is FormatException or InvalidOperationException or KeyNotFoundException)
            {
                // JsonElement throws InvalidOperationException for a value of the wrong kind and
                // KeyNotFoundException for a missing "rect" or "name". Both are reported against
                // the sidecar, not the image.
                throw new ContentBuildException(sideName, e.Message);
            }
        }
        else
        {
            t.Sprites.Add(Sprite(stem, 0, 0, t.Width, t.Height, px, py, ppu, border));
        }
        return t;
    }

    /// <summary>
    /// Expects b to hold four values in the order left, bottom, right, top, the same order as in
    /// the sidecar.
    /// </summary>
    private static SpriteData Sprite(string name, float x, float y, float w, float h, float px, float py, float ppu, float[] b) => new()
    {
        Name = name,
        X = x,
        Y = y,
        Width = w,
        Height = h,
        PivotX = px,
        PivotY = py,
        PixelsPerUnit = ppu,
        BorderLeft = b[0],
        BorderBottom = b[1],
        BorderRight = b[2],
        BorderTop = b[3],
    };

    private static (float, float) Pair(JsonElement e)
    {
        var f = Floats(e, 2);
        return (f[0], f[1]);
    }

    /// <summary>
    /// Insists on exactly n elements, so callers can index the result without checking its length.
    /// A non-numeric element makes GetSingle throw, which ImportImage turns into a build error.
    /// </summary>
    private static float[] Floats(JsonElement e, int n)
    {
        if (e.ValueKind != JsonValueKind.Array || e.GetArrayLength() != n) { throw new FormatException($"expected an array of {n} numbers"); }
        return e.EnumerateArray().Select(x => x.GetSingle()).ToArray();
    }
}
