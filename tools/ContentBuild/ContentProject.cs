using System.Text.Json;
using System.Text.Json.Nodes;

namespace ContentBuild;

/// <summary>
/// The settings of a content project, from "content.json" at its root:
/// <code>
/// {
///   "version": "1.0.0",                        // optional; --version wins, else the application version
///   "luaRoots": ["Assets/Game/Lua"],           // folders whose .lua files become script bundles
///   "keyFile": "cipher.key",                   // or "key": 64 hex digits / 32 characters; --key-file wins
///   "buildInfo": { "dev": true, "branch": "main", "language": 1, "pf": "kel", "gv": "dev" }
/// }
/// </code>
/// The packing rules come from "PackingRules.json" beside it.
/// </summary>
public sealed class ContentProject
{
    public const string SettingsFile = "content.json";
    public const string RulesFile = "PackingRules.json";

    internal static readonly JsonDocumentOptions JsonOptions = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    private ContentProject(string root) => Root = root;

    /// <summary>The project folder (full path).</summary>
    public string Root { get; }

    public string? Version { get; private set; }
    public List<string> LuaRoots { get; } = [];
    /// <summary>The build information written to "buildInfo.json" (without the key), in file order.</summary>
    public JsonObject BuildInfo { get; private set; } = [];
    internal string? KeyText { get; private set; }
    internal string? KeyFile { get; private set; }

    /// <summary>Reads "content.json"; a missing or malformed file is refused naming it.</summary>
    public static ContentProject Load(string root)
    {
        var full = Path.GetFullPath(root);
        if (!Directory.Exists(full)) { throw new ContentBuildException(root, "the content project folder does not exist"); }
        var p = new ContentProject(full);
        var file = Path.Combine(full, SettingsFile);
        if (!File.Exists(file)) { throw new ContentBuildException(SettingsFile, "the content project has no settings file; create " + SettingsFile + " at its root"); }
        JsonObject o;
        try { o = JsonNode.Parse(File.ReadAllText(file), null, JsonOptions) as JsonObject ?? throw new JsonException("the file must hold one JSON object"); }
        catch (JsonException e) { throw new ContentBuildException(SettingsFile, "not valid JSON: " + JsonErrors.Describe(e)); }
        try
        {
            p.Version = o["version"]?.GetValue<string>();
            if (o["luaRoots"] is JsonArray roots) { p.LuaRoots.AddRange(roots.Select(r => r!.GetValue<string>().Replace('\\', '/').TrimEnd('/'))); }
            else { p.LuaRoots.Add("Assets/Game/Lua"); }
            p.KeyText = o["key"]?.GetValue<string>();
            p.KeyFile = o["keyFile"]?.GetValue<string>();
            if (o["buildInfo"] is JsonObject bi) { p.BuildInfo = (JsonObject)bi.DeepClone(); }
            else if (o["buildInfo"] != null) { throw new InvalidOperationException("\"buildInfo\" must be an object"); }
        }
        catch (Exception e) when (e is InvalidOperationException or FormatException or NullReferenceException)
        {
            throw new ContentBuildException(SettingsFile, "unexpected value: " + e.Message);
        }
        if (p.BuildInfo[ZU.ReleaseVerifier.AllowUnsignedKey]?.GetValueKind() == JsonValueKind.True && p.BuildInfo["dev"]?.GetValueKind() != JsonValueKind.True)
        {
            throw new ContentBuildException(SettingsFile, "\"" + ZU.ReleaseVerifier.AllowUnsignedKey + "\" is for development builds only: set \"dev\": true in \"buildInfo\", or remove it so the build's clients accept only signed releases");
        }
        if (p.BuildInfo.ContainsKey(BuildInfoKey)) { throw new ContentBuildException(SettingsFile, "put the cipher key under \"key\" or \"keyFile\", not inside \"buildInfo\""); }
        return p;
    }

    /// <summary>The member of "buildInfo.json" that carries the 32-byte payload cipher key (64 hex digits).</summary>
    public const string BuildInfoKey = "secretKey";

    /// <summary>The 32-byte cipher key: from <paramref name="keyFileOverride"/>, else the project's key file or key.</summary>
    public byte[] ResolveKey(string? keyFileOverride)
    {
        string text, source;
        if (keyFileOverride != null)
        {
            if (!File.Exists(keyFileOverride)) { throw new ContentBuildException(keyFileOverride, "the key file does not exist"); }
            (text, source) = (File.ReadAllText(keyFileOverride).Trim(), keyFileOverride);
        }
        else if (KeyFile != null)
        {
            var f = Path.Combine(Root, KeyFile);
            if (!File.Exists(f)) { throw new ContentBuildException(KeyFile, "the key file named in " + SettingsFile + " does not exist"); }
            (text, source) = (File.ReadAllText(f).Trim(), KeyFile);
        }
        else if (KeyText != null) { (text, source) = (KeyText, SettingsFile); }
        else { throw new ContentBuildException(SettingsFile, "no cipher key: set \"key\" or \"keyFile\", or pass --key-file FILE"); }
        try
        {
            ZU.Encryption.Configure(text);
            return ZU.Encryption.SecretKey;
        }
        catch (ArgumentException)
        {
            // The message must not echo the key.
            throw new ContentBuildException(source, "the cipher key must be 64 hexadecimal digits or 32 characters of ASCII text");
        }
    }
}
