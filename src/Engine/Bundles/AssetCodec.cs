/*
 * Converts between the in-memory data of textures, fonts, shaders, manifests and object trees and
 * the byte payloads stored in a bundle, as static Encode and Decode pairs; text is only encoded
 * here. An encoder checks what it is given, throws ArgumentException on a bad shape and writes
 * fields through a ByteWriter; its decoder reads them back through a ByteReader. Payloads carry no
 * field names or layout version, so each pair must keep the same order and widths. Object trees
 * add a recursive layer of tagged values, written by WriteValue and read by ReadValue, with
 * ValidateTree shared by both directions. No state is kept between calls.
 */
using System.Text;

namespace Engine.Bundles;

/// <summary>
/// Payload layouts of each <see cref="AssetKind"/>. Decoding checks every count and length against
/// the payload, limits nesting, and validates indexes, so a damaged payload ends in a
/// <see cref="BundleFormatException"/> and nothing else.
/// </summary>
public static class AssetCodec
{
    /// <summary>Largest texture side accepted.</summary>
    public const int MaxTextureSize = 16384;
    /// <summary>Deepest nesting of field values (lists in structs in lists...).</summary>
    public const int MaxValueDepth = 32;

    /// <summary>
    /// One-byte tags written ahead of each field value. The numbers are part of the stored format:
    /// renumbering one makes existing payloads decode as something else, so new kinds need unused
    /// numbers and a case in both WriteValue and ReadValue.
    /// </summary>
    private const byte VNull = 0, VFalse = 1, VTrue = 2, VInt = 3, VFloat = 4, VStr = 5, VList = 6, VStruct = 7, VObj = 8, VComp = 9, VAsset = 10, VAssetSub = 11;

    // ---- text and bytes -------------------------------------------------------------------

    public static byte[] EncodeText(string text) => Encoding.UTF8.GetBytes(text);

    // ---- texture ---------------------------------------------------------------------------

    public static byte[] EncodeTexture(TextureData t)
    {
        if (t.Width <= 0 || t.Height <= 0 || t.Width > MaxTextureSize || t.Height > MaxTextureSize) { throw new ArgumentException($"texture size {t.Width}x{t.Height} is outside 1..{MaxTextureSize}"); }
        // The product is taken as a long so that it cannot overflow before the comparison. Four
        // bytes go to each pixel: a 2x2 texture needs exactly 16.
        if (t.Rgba.Length != (long)t.Width * t.Height * 4) { throw new ArgumentException("texture pixel data does not match its size"); }
        var w = new ByteWriter();
        w.I32(t.Width);
        w.I32(t.Height);
        w.U8(t.Filter);
        w.U8(t.Wrap);
        w.Count(t.Sprites.Count);
        foreach (var s in t.Sprites)
        {
            w.Str(s.Name);
            w.F32(s.X); w.F32(s.Y); w.F32(s.Width); w.F32(s.Height);
            w.F32(s.PivotX); w.F32(s.PivotY); w.F32(s.PixelsPerUnit);
            w.F32(s.BorderLeft); w.F32(s.BorderBottom); w.F32(s.BorderRight); w.F32(s.BorderTop);
        }
        // The pixels go last and without a length of their own; the decoder works their size out
        // from width and height and expects nothing after them.
        w.Bytes(t.Rgba);
        return w.ToArray();
    }

    /// <summary>
    /// Reads size, modes and sprites, and takes what is left as pixels. The size is checked first
    /// because both the sprite bounds and the expected pixel count are computed from it.
    /// </summary>
    public static TextureData DecodeTexture(ReadOnlySpan<byte> payload)
    {
        var r = new ByteReader(payload);
        // Initializer members run in the order they are written, so this reads width and then
        // height. Reordering members in this or the sprite initializer would change which bytes
        // each one gets.
        var t = new TextureData { Width = r.I32("texture width"), Height = r.I32("texture height") };
        if (t.Width <= 0 || t.Height <= 0 || t.Width > MaxTextureSize || t.Height > MaxTextureSize) { throw ByteReader.Damaged("texture size out of range"); }
        t.Filter = r.U8("texture filter");
        t.Wrap = r.U8("texture wrap");
        if (t.Filter > 1 || t.Wrap > 1) { throw ByteReader.Damaged("unknown texture filter or wrap mode"); }
        // The first argument is the smallest size one sprite can take: 2 bytes for the length of
        // an empty name plus 11 floats of 4, so 46. It lets a count too large for the payload be
        // refused before the loop, and must grow if a sprite gains a field.
        var n = r.Count(2 + 11 * 4, "sprite count");
        // Names are compared without case because AssetBundle.FindAsset matches sub-assets that
        // way and returns the first hit; a second name differing only in case could not be reached
        // by reference.
        var names = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        for (var i = 0; i < n; i++)
        {
            var s = new SpriteData
            {
                Name = r.Str("sprite name"),
                X = r.F32("sprite"),
                Y = r.F32("sprite"),
                Width = r.F32("sprite"),
                Height = r.F32("sprite"),
                PivotX = r.F32("sprite"),
                PivotY = r.F32("sprite"),
                PixelsPerUnit = r.F32("sprite"),
                BorderLeft = r.F32("sprite"),
                BorderBottom = r.F32("sprite"),
                BorderRight = r.F32("sprite"),
                BorderTop = r.F32("sprite"),
            };
            // A sprite may touch the texture's edge but not cross it: in a 64 wide texture, X 48
            // with Width 16 passes and X 49 with Width 16 fails.
            if (s.X < 0 || s.Y < 0 || s.Width <= 0 || s.Height <= 0 || s.X + s.Width > t.Width || s.Y + s.Height > t.Height) { throw ByteReader.Damaged("sprite '" + s.Name + "' lies outside its texture"); }
            if (s.PixelsPerUnit <= 0) { throw ByteReader.Damaged("sprite '" + s.Name + "' has no pixels per unit"); }
            if (!names.Add(s.Name)) { throw ByteReader.Damaged("two sprites named '" + s.Name + "'"); }
            t.Sprites.Add(s);
        }
        var size = (long)t.Width * t.Height * 4;
        // An exact match refuses both missing pixels and trailing bytes, so no separate end check
        // is needed. At the largest size the total is 16384 * 16384 * 4 = 1073741824, which still
        // fits the int cast below.
        if (r.Remaining != size) { throw ByteReader.Damaged("texture pixel data does not match its size"); }
        t.Rgba = r.Take((int)size, "texture pixels").ToArray();
        return t;
    }

    // ---- font and shader -------------------------------------------------------------------

    public static byte[] EncodeFont(FontData f)
    {
        var w = new ByteWriter();
        w.I32(f.BaseSize);
        w.Bytes(f.Bytes);
        return w.ToArray();
    }

    /// <summary>
    /// The font file has no stored length: everything after the four-byte size belongs to it, so a
    /// field added later has to go before the bytes. The contents are not parsed here.
    /// </summary>
    public static FontData DecodeFont(ReadOnlySpan<byte> payload)
    {
        var r = new ByteReader(payload);
        var size = r.I32("font size");
        if (size is <= 0 or > 1024) { throw ByteReader.Damaged("font size out of range"); }
        return new FontData { BaseSize = size, Bytes = r.Take(r.Remaining, "font").ToArray() };
    }

    /// <summary>Most passes a shader asset may hold (a guard against damaged counts).</summary>
    public const int MaxShaderPasses = 64;

    /// <summary>
    /// The pass count is checked before it is narrowed to 16 bits, so the cast cannot drop digits.
    /// Names use Str and sources LongStr, and the decoder must pair them the same way.
    /// </summary>
    public static byte[] EncodeShader(ShaderData s)
    {
        if (s.Passes.Count == 0) { throw new ArgumentException("a shader needs at least one pass"); }
        if (s.Passes.Count > MaxShaderPasses) { throw new ArgumentException($"a shader may hold at most {MaxShaderPasses} passes"); }
        var w = new ByteWriter();
        w.U16((ushort)s.Passes.Count);
        foreach (var p in s.Passes)
        {
            w.Str(p.Name);
            w.LongStr(p.Vertex);
            w.LongStr(p.Fragment);
        }
        return w.ToArray();
    }

    public static ShaderData DecodeShader(ReadOnlySpan<byte> payload)
    {
        var r = new ByteReader(payload);
        var count = r.U16("shader pass count");
        // Zero passes are refused as in the encoder, so a decoded shader has at least one pass.
        if (count is 0 or > MaxShaderPasses) { throw ByteReader.Damaged("shader pass count out of range"); }
        var s = new ShaderData();
        for (var i = 0; i < count; i++)
        {
            s.Passes.Add(new ShaderPassData { Name = r.Str("shader pass name"), Vertex = r.LongStr("vertex source"), Fragment = r.LongStr("fragment source") });
        }
        if (!r.AtEnd) { throw ByteReader.Damaged("trailing bytes after shader"); }
        return s;
    }

    // ---- manifest --------------------------------------------------------------------------

    public static byte[] EncodeManifest(ManifestData m)
    {
        // Maps each bundle name to its position in the list. It is filled completely before
        // anything is written, since a bundle may depend on one listed after it.
        var index = new Dictionary<string, int>(StringComparer.Ordinal);
        for (var i = 0; i < m.Bundles.Count; i++)
        {
            if (!index.TryAdd(m.Bundles[i].Name, i)) { throw new ArgumentException("bundle listed twice in the manifest: " + m.Bundles[i].Name); }
        }
        var w = new ByteWriter();
        w.Count(m.Bundles.Count);
        // Reserved once outside the loop, because stack memory is released only when the method
        // returns; each hash overwrites the one before.
        Span<byte> h = stackalloc byte[16];
        foreach (var b in m.Bundles)
        {
            w.Str(b.Name);
            b.Hash.WriteTo(h);
            w.Bytes(h);
            w.Count(b.Dependencies.Count);
            foreach (var d in b.Dependencies)
            {
                if (!index.TryGetValue(d, out var di)) { throw new ArgumentException($"bundle {b.Name} depends on {d}, which is not in the manifest"); }
                // A dependency is stored as the position of its bundle, not its name. It is
                // written with Count but read back with U32, so the two must keep the same
                // four-byte form.
                w.Count(di);
            }
        }
        return w.ToArray();
    }

    /// <summary>
    /// Works in two passes: the first reads names, hashes and dependency indexes, the second turns
    /// indexes into names. An index may point to a later bundle, whose name is not yet known during
    /// the first pass.
    /// </summary>
    public static ManifestData DecodeManifest(ReadOnlySpan<byte> payload)
    {
        var r = new ByteReader(payload);
        // The smallest entry is 22 bytes: 2 for an empty name's length, 16 for the hash and 4 for
        // a dependency count of zero.
        var n = r.Count(2 + 16 + 4, "manifest bundle count");
        var names = new string[n];
        var hashes = new Hash128[n];
        var deps = new int[n][];
        var seen = new HashSet<string>(StringComparer.Ordinal);
        for (var i = 0; i < n; i++)
        {
            names[i] = r.Str("manifest bundle name");
            if (!seen.Add(names[i])) { throw ByteReader.Damaged("bundle listed twice in the manifest"); }
            hashes[i] = Hash128.FromBytes(r.Take(16, "bundle hash"));
            var dn = r.Count(4, "dependency count");
            deps[i] = new int[dn];
            for (var j = 0; j < dn; j++)
            {
                var di = r.U32("dependency index");
                // Compared as unsigned, so one test covers the whole range and the cast to int
                // below cannot go negative. With 3 bundles, 0 to 2 pass and 3 is refused. A bundle
                // naming itself or forming a cycle is accepted; AssetBundleManifest copes with
                // both when it walks dependencies.
                if (di >= (uint)n) { throw ByteReader.Damaged("dependency index outside the manifest"); }
                deps[i][j] = (int)di;
            }
        }
        if (!r.AtEnd) { throw ByteReader.Damaged("trailing bytes after the manifest"); }
        var m = new ManifestData();
        for (var i = 0; i < n; i++) { m.Bundles.Add(new ManifestEntry(names[i], hashes[i], Array.ConvertAll(deps[i], d => names[d]))); }
        return m;
    }

    // ---- object trees (templates and scenes) -----------------------------------------------

    public static byte[] EncodeTree(ObjectTreeData tree)
    {
        // Runs before any writing, with the same rules the decoder applies, so a tree that breaks
        // them fails at encoding rather than at load.
        ValidateTree(tree, e => new ArgumentException(e));
        var w = new ByteWriter();
        w.Count(tree.Nodes.Count);
        foreach (var n in tree.Nodes)
        {
            w.Str(n.Name);
            w.Bool(n.Active);
            w.I32(n.Layer);
            w.Str(n.Tag);
            w.I32(n.Parent);
            w.Count(n.Components.Count);
            foreach (var c in n.Components)
            {
                w.Str(c.Type);
                WriteFields(w, c.Fields, 0);
            }
        }
        return w.ToArray();
    }

    public static ObjectTreeData DecodeTree(ReadOnlySpan<byte> payload)
    {
        var r = new ByteReader(payload);
        // The smallest object is 17 bytes: empty name 2, active flag 1, layer 4, empty tag 2,
        // parent 4, component count 4.
        var count = r.Count(2 + 1 + 4 + 2 + 4 + 4, "object count");
        var tree = new ObjectTreeData();
        for (var i = 0; i < count; i++)
        {
            var n = new NodeData
            {
                Name = r.Str("object name"),
                Active = r.Bool("active flag"),
                Layer = r.I32("layer"),
                Tag = r.Str("tag"),
                Parent = r.I32("parent index"),
            };
            var cc = r.Count(2 + 4, "component count");
            for (var j = 0; j < cc; j++)
            {
                var c = new ComponentData { Type = r.Str("component type") };
                c.Fields.AddRange(ReadFields(ref r, 0));
                n.Components.Add(c);
            }
            tree.Nodes.Add(n);
        }
        if (!r.AtEnd) { throw ByteReader.Damaged("trailing bytes after the object tree"); }
        // Has to wait until every node is read, because a field may refer to an object or
        // component that comes later in the list.
        ValidateTree(tree, ByteReader.Damaged);
        return tree;
    }

    /// <summary>
    /// Checks the structure of a tree for both directions; the fail delegate builds the exception,
    /// so the encoder raises ArgumentException and the decoder its damaged-payload error.
    /// </summary>
    private static void ValidateTree(ObjectTreeData tree, Func<string, Exception> fail)
    {
        var nodes = tree.Nodes;
        for (var i = 0; i < nodes.Count; i++)
        {
            var p = nodes[i].Parent;
            // Parent -1 marks a root; otherwise it must be a smaller index, so object 0 is always
            // a root and object 2 may have -1, 0 or 1. This rules out cycles and lets a single
            // forward pass find each parent already created.
            if (p < -1 || p >= i) { throw fail($"object {i} has parent {p}; parents must come before their children"); }
            if (nodes[i].Layer is < 0 or > 31) { throw fail($"object {i} has layer {nodes[i].Layer}; layers are 0..31"); }
            foreach (var c in nodes[i].Components)
            {
                if (c.Type.Length == 0) { throw fail($"object {i} has a component without a type name"); }
                foreach (var f in c.Fields) { ValidateValue(f.Value, nodes, fail); }
            }
        }
    }

    /// <summary>
    /// Walks lists and structs to reach nested references. A reference in range matches no guarded
    /// case and passes, as do plain values and asset references, which name assets by path rather
    /// than by position in the tree.
    /// </summary>
    private static void ValidateValue(FieldValue v, List<NodeData> nodes, Func<string, Exception> fail)
    {
        switch (v)
        {
            case FieldValue.ObjectRef o when o.Node < 0 || o.Node >= nodes.Count:
                throw fail("reference to object " + o.Node + " outside the tree");
            // The order of the tests matters: the node index is proven valid before it is used to
            // look up that node's component count.
            case FieldValue.ComponentRef c when c.Node < 0 || c.Node >= nodes.Count || c.Index < 0 || c.Index >= nodes[c.Node].Components.Count:
                throw fail("reference to component " + c.Node + "/" + c.Index + " outside the tree");
            case FieldValue.List l:
                foreach (var i in l.Items) { ValidateValue(i, nodes, fail); }
                break;
            case FieldValue.Struct s:
                foreach (var f in s.Fields) { ValidateValue(f.Value, nodes, fail); }
                break;
        }
    }

    private static void WriteFields(ByteWriter w, IReadOnlyList<FieldData> fields, int depth)
    {
        w.Count(fields.Count);
        foreach (var f in fields)
        {
            w.Str(f.Name);
            WriteValue(w, f.Value, depth);
        }
    }

    private static void WriteValue(ByteWriter w, FieldValue v, int depth)
    {
        // A component's own fields are at depth 0 and each list or struct adds one. A number
        // inside 32 nested lists sits at depth 32 and is written; inside 33 it reaches 33 and
        // throws. ReadValue uses the same limit, so what is written here is not refused for depth
        // on reading.
        if (depth > MaxValueDepth) { throw new ArgumentException("field values nested deeper than " + MaxValueDepth); }
        switch (v)
        {
            case FieldValue.Null: w.U8(VNull); break;
            // A bool is carried by its tag alone, with no byte after it; null works the same way.
            case FieldValue.Bool b: w.U8(b.Value ? VTrue : VFalse); break;
            case FieldValue.Int i: w.U8(VInt); w.I64(i.Value); break;
            case FieldValue.Float f: w.U8(VFloat); w.F64(f.Value); break;
            case FieldValue.Str s: w.U8(VStr); w.LongStr(s.Value); break;
            case FieldValue.List l:
                w.U8(VList);
                w.Count(l.Items.Count);
                foreach (var i in l.Items) { WriteValue(w, i, depth + 1); }
                break;
            case FieldValue.Struct s: w.U8(VStruct); WriteFields(w, s.Fields, depth + 1); break;
            case FieldValue.ObjectRef o: w.U8(VObj); w.I32(o.Node); break;
            case FieldValue.ComponentRef c: w.U8(VComp); w.I32(c.Node); w.I32(c.Index); break;
            // A reference without a sub-asset gets its own tag, so null comes back as null without
            // a marker in the payload.
            case FieldValue.AssetRef a when a.SubAsset is null: w.U8(VAsset); w.Str(a.Path); break;
            case FieldValue.AssetRef a: w.U8(VAssetSub); w.Str(a.Path); w.Str(a.SubAsset!); break;
            default: throw new ArgumentException("unknown field value " + v.GetType().Name);
        }
    }

    /// <summary>
    /// The reader is passed by ref so that nested calls advance one shared position; each value
    /// starts where the previous one ended.
    /// </summary>
    private static List<FieldData> ReadFields(ref ByteReader r, int depth)
    {
        var n = r.Count(2 + 1, "field count");
        var list = new List<FieldData>(n);
        for (var i = 0; i < n; i++)
        {
            var name = r.Str("field name");
            list.Add(new FieldData(name, ReadValue(ref r, depth)));
        }
        return list;
    }

    private static FieldValue ReadValue(ref ByteReader r, int depth)
    {
        // Checked before the tag is read, so a payload of endlessly nested lists ends in an error
        // rather than exhausting the stack.
        if (depth > MaxValueDepth) { throw ByteReader.Damaged("field values nested too deeply"); }
        var tag = r.U8("value tag");
        switch (tag)
        {
            case VNull: return FieldValue.Null.Value;
            case VFalse: return new FieldValue.Bool(false);
            case VTrue: return new FieldValue.Bool(true);
            case VInt: return new FieldValue.Int(r.I64("integer"));
            case VFloat: return new FieldValue.Float(r.F64("number"));
            case VStr: return new FieldValue.Str(r.LongStr("text"));
            case VList:
                {
                    // Every item takes at least its tag byte, so the length is held against the
                    // bytes left before the array is allocated.
                    var n = r.Count(1, "list length");
                    var items = new FieldValue[n];
                    for (var i = 0; i < n; i++) { items[i] = ReadValue(ref r, depth + 1); }
                    return new FieldValue.List(items);
                }
            case VStruct: return new FieldValue.Struct(ReadFields(ref r, depth + 1));
            case VObj: return new FieldValue.ObjectRef(r.I32("object reference"));
            // Arguments are evaluated left to right, so the node index is read first and the
            // component index second, as WriteValue stores them. Their ranges are checked later by
            // ValidateTree.
            case VComp: return new FieldValue.ComponentRef(r.I32("component reference"), r.I32("component reference"));
            case VAsset: return new FieldValue.AssetRef(r.Str("asset reference"), null);
            case VAssetSub: return new FieldValue.AssetRef(r.Str("asset reference"), r.Str("sub-asset name"));
            default: throw ByteReader.Damaged("unknown value tag " + tag);
        }
    }
}
