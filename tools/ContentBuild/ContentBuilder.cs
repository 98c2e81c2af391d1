using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Engine;
using Engine.Bundles;
using ZU;

namespace ContentBuild;

/// <summary>Where the build writes and what it may override.</summary>
/// <param name="SigningKey">the release signing key file; null for the project's "signing.key", made when missing</param>
/// <param name="BuildTime">the build time in the release manifest; null for SOURCE_DATE_EPOCH, else the newest input file's time</param>
public sealed record BuildOptions(string ProjectDir, string PackagedDir, string ReleaseDir, string? Version = null, string? KeyFile = null,
    string? SigningKey = null, DateTimeOffset? BuildTime = null);

/// <summary>What a build produced.</summary>
public sealed record BuildSummary(string Version, int Bundles, int Assets, int Scripts, int CopiedFiles, long PackagedBytes, string PlatformFolder);

/// <summary>
/// Builds a content project into packaged data for the Player and a server release. Output
/// depends only on the input files and settings, so a rebuild writes the same bytes.
/// </summary>
public sealed class ContentBuilder
{
    private readonly BuildOptions _o;
    private readonly TextWriter _out;
    private readonly IPackRuleRunner _lua;

    public ContentBuilder(BuildOptions options, IPackRuleRunner lua, TextWriter output)
    {
        _o = options;
        _lua = lua;
        _out = output;
    }

    private sealed class BundlePlan(string name)
    {
        public string Name { get; } = name;
        public BundleBuilder Builder { get; } = new(name);
        public SortedSet<string> Dependencies { get; } = new(StringComparer.Ordinal);
        public int Assets;
        public int Scripts;
    }

    /// <summary>Runs the build; bad input ends in a <see cref="ContentBuildException"/> naming the file, with nothing written.</summary>
    public BuildSummary Run()
    {
        var project = ContentProject.Load(_o.ProjectDir);
        var rules = LoadRules(project);
        var key = project.ResolveKey(_o.KeyFile);
        var version = _o.Version ?? project.Version ?? Application.version;
        if (!IsVersion(version)) { throw new ContentBuildException(_o.Version != null ? "--version" : ContentProject.SettingsFile, $"\"{version}\" is not a version (dot-separated numbers such as 1.4.20)"); }
        var target = rules.TargetName.ToLowerInvariant();
        var ext = rules.ABExtension.StartsWith('.') ? rules.ABExtension : "." + rules.ABExtension;

        _out.WriteLine($"Content build of {project.Root} (version {version}, platform {target})");
        _lua.LoadRules(project, rules);

        // 1. Sort every file of the project into scripts, resources and copies.
        var assetsDir = Path.Combine(project.Root, "Assets");
        if (!Directory.Exists(assetsDir)) { throw new ContentBuildException("Assets", "the content project has no Assets folder"); }
        var files = Directory.EnumerateFiles(assetsDir, "*", SearchOption.AllDirectories)
            .Select(f => "Assets/" + Path.GetRelativePath(assetsDir, f).Replace('\\', '/'))
            .Order(StringComparer.Ordinal)
            .ToList();
        var scripts = new List<(string Rel, string ScriptPath)>();
        var resources = new List<string>();
        var copies = new List<string>();
        foreach (var rel in files)
        {
            if (rel.EndsWith(AssetImporter.SidecarExtension, StringComparison.OrdinalIgnoreCase)) { continue; }
            if (rules.IsIgnorePath(rel) || rules.IsIgnoreExtension(rel)) { continue; }
            if (rules.IsDirectlyCopyPath(rel)) { copies.Add(rel); continue; }
            var root = project.LuaRoots.FirstOrDefault(r => rel.StartsWith(r + "/", StringComparison.Ordinal));
            if (root != null)
            {
                if (rel.EndsWith(".lua", StringComparison.OrdinalIgnoreCase)) { scripts.Add((rel, rel[(root.Length + 1)..])); }
                continue;
            }
            resources.Add(rel);
        }

        // 2. Assign bundles through the pack rule and import resources.
        var bundles = new SortedDictionary<string, BundlePlan>(StringComparer.Ordinal);
        var ruleOutputs = new Dictionary<string, (string Raw, string File)>(StringComparer.Ordinal);
        var assetBundle = new Dictionary<string, string>(StringComparer.Ordinal);
        var imported = new List<(ImportedAsset Asset, string Rel, BundlePlan Bundle)>();
        foreach (var rel in resources)
        {
            var bundleName = BundleNameFor(rules, rel, ext, target, ruleOutputs);
            var plan = Plan(bundles, bundleName);
            var a = AssetImporter.Import(rel, Path.Combine(project.Root, rel));
            AddAsset(plan, a, rel);
            assetBundle[a.Name] = plan.Name;
            imported.Add((a, rel, plan));
            plan.Assets++;
        }

        // 3. References: each must name a packed asset (and sub-asset); they make bundle dependencies.
        var subAssets = imported.ToDictionary(i => i.Asset.Name, i => i.Asset.SubAssets, StringComparer.Ordinal);
        var kinds = imported.ToDictionary(i => i.Asset.Name, i => i.Asset.Kind, StringComparer.Ordinal);
        foreach (var (a, rel, plan) in imported)
        {
            foreach (var (path, sub) in a.References)
            {
                if (!assetBundle.TryGetValue(path, out var b))
                {
                    throw new ContentBuildException(rel, $"refers to the asset \"{path}\", which is not in the project (or is not packed); check the path, the ignore lists and the pack rule");
                }
                if (sub != null && !subAssets[path].Contains(sub, StringComparer.OrdinalIgnoreCase))
                {
                    throw new ContentBuildException(rel, $"refers to \"{sub}\" inside \"{path}\", which has no sub-asset of that name");
                }
                if (b != plan.Name) { plan.Dependencies.Add(b); }
            }
            if (a.Tree != null)
            {
                var problems = ObjectTreeBuilder.Validate(a.Tree, (path, sub, fieldType) =>
                {
                    // A typed load takes the first object of the asset that fits: the main object or a sub-asset.
                    var (main, subType) = AssetImporter.LoadsAs(kinds[path]);
                    if (subAssets[path].Count == 0) { subType = null; }
                    var fits = sub != null ? subType != null && fieldType.IsAssignableFrom(subType)
                        : fieldType.IsAssignableFrom(main) || (subType != null && fieldType.IsAssignableFrom(subType));
                    var loads = sub != null ? subType : main;
                    return fits ? null
                        : $"the field for \"{path}{(sub != null ? "!" + sub : "")}\" takes a {fieldType.Name}, but that asset loads as {(loads == null || loads == typeof(void) ? "nothing a field can hold" : "a " + loads.Name)}";
                });
                if (problems.Count > 0) { throw new ContentBuildException(rel, string.Join("; ", problems.Take(5))); }
            }
        }

        // 4. Scripts: enciphered chunks in the bundles the Lua manager looks in.
        foreach (var (rel, scriptPath) in scripts)
        {
            var code = File.ReadAllBytes(Path.Combine(project.Root, rel));
            if (_lua.CheckScript(rel, code) is { } problem) { throw new ContentBuildException(rel, "the script does not compile: " + problem); }
            var plan = Plan(bundles, ScriptNaming.BundleKey(scriptPath) + ext);
            var chunk = (byte[])code.Clone();
            Encryption.Encrypt(chunk, false);
            var asset = new ImportedAsset(ScriptNaming.AssetName(scriptPath), AssetKind.Bytes, chunk, [], []);
            AddAsset(plan, asset, rel);
            plan.Scripts++;
        }

        // 5. Bundle bytes, hashed names and the manifest.
        var outputs = new SortedDictionary<string, byte[]>(StringComparer.Ordinal);
        var manifest = new ManifestData();
        var n = 0;
        foreach (var plan in bundles.Values)
        {
            var bytes = plan.Builder.Build();
            var hash = Hash128.Compute(bytes);
            manifest.Bundles.Add(new ManifestEntry(plan.Name, hash, [.. plan.Dependencies]));
            outputs[HashedPath(plan.Name, hash, ext)] = bytes;
            n++;
            _out.WriteLine($"[{n}/{bundles.Count}] {plan.Name}: {Describe(plan)}, {Size(bytes.Length)}");
        }
        var manifestBytes = new BundleBuilder(target).AddManifest(manifest).Build();
        var manifestPath = HashedPath(target + ext, Hash128.Compute(manifestBytes), ext);

        // 6. The version list: resource version, then every content file; the manifest last (it is the active one).
        var list = new StringBuilder();
        list.Append(version).Append('\n');
        foreach (var (path, bytes) in outputs) { AppendEntry(list, path, bytes); }
        AppendEntry(list, manifestPath, manifestBytes);
        var versionBytes = Encoding.UTF8.GetBytes(list.ToString());

        // The release manifest: every file as the client saves it, and the version list itself.
        var released = outputs.Append(new(manifestPath, manifestBytes))
            .Select(o => new ReleaseFile(o.Key, o.Value.Length, ReleaseManifest.Sha256Hex(o.Value)))
            .Concat(copies.Select(rel =>
            {
                var bytes = File.ReadAllBytes(Path.Combine(project.Root, rel));
                return new ReleaseFile(rel["Assets/".Length..], bytes.Length, ReleaseManifest.Sha256Hex(bytes));
            }))
            .Append(new ReleaseFile(ResourceConfig.VersionFileName, versionBytes.Length, ReleaseManifest.Sha256Hex(versionBytes)));
        var releaseManifest = ReleaseManifest.Write(version, BuildTime(project), released);
        var release = Path.Combine(_o.ReleaseDir, target);
        using var signingKey = OpenSigningKey(project);
        var publicKey = signingKey.ExportSubjectPublicKeyInfo();
        var signature = EarlierSignature(release, releaseManifest, publicKey)
            ?? Encoding.ASCII.GetBytes(Convert.ToBase64String(ReleaseManifest.Sign(releaseManifest, signingKey)) + "\n");

        var buildInfo = (JsonObject)project.BuildInfo.DeepClone();
        buildInfo[ContentProject.BuildInfoKey] = Convert.ToHexStringLower(key);
        buildInfo[ReleaseManifest.BuildInfoKey] = Convert.ToBase64String(publicKey);
        var buildInfoBytes = Encoding.UTF8.GetBytes(buildInfo.ToJsonString(new JsonSerializerOptions { WriteIndented = true }) + "\n");

        // 7. Write both trees.
        var packaged = Path.Combine(_o.PackagedDir, target);
        long total = 0;
        PrepareFolder(packaged);
        PrepareFolder(release);
        foreach (var (path, bytes) in outputs.Append(new(manifestPath, manifestBytes)))
        {
            Write(packaged, path, bytes);
            Write(release, path, WithCrcHeader(bytes));
            total += bytes.Length;
        }
        foreach (var rel in copies)
        {
            var bytes = File.ReadAllBytes(Path.Combine(project.Root, rel));
            var dest = rel["Assets/".Length..];
            Write(packaged, dest, bytes);
            Write(release, dest, bytes);
            total += bytes.Length;
        }
        Write(packaged, ResourceConfig.VersionFileName, versionBytes);
        Write(release, ResourceConfig.VersionFileName, versionBytes);
        Write(release, ReleaseManifest.FileName, releaseManifest);
        Write(release, ReleaseManifest.SignatureFileName, signature);
        // The key belongs to the application, not to the content server: the release carries no build information.
        Write(packaged, ResourceConfig.BuildInfoFileName, buildInfoBytes);

        var summary = new BuildSummary(version, bundles.Count, imported.Count, scripts.Count, copies.Count, total, packaged);
        _out.WriteLine($"Built {Count(summary.Bundles, "bundle")} ({Count(summary.Assets, "asset")}, {Count(summary.Scripts, "script")}) and the manifest, {Size(total)}; {Count(copies.Count, "file")} copied as they are.");
        _out.WriteLine($"Packaged data: {packaged}");
        _out.WriteLine($"Server release: {release}");
        return summary;
    }

    // The project's own key is made on first use, so a fresh clone builds and signs; a named key must exist.
    private System.Security.Cryptography.ECDsa OpenSigningKey(ContentProject project)
    {
        var file = _o.SigningKey ?? Path.Combine(project.Root, SigningKey.DefaultFileName);
        if (_o.SigningKey == null && !File.Exists(file))
        {
            try { SigningKey.Create(file); }
            catch (IOException) when (File.Exists(file)) { return SigningKey.Load(file); } // another build made it first
            _out.WriteLine($"No release signing key yet: made {file} (owner-only, git-ignored). Releases it signs are trusted by the Player built with this data; keep it private.");
        }
        return SigningKey.Load(file);
    }

    // A rebuild writes the same bytes: ECDSA signatures are randomised, so an earlier signature of
    // the very same manifest by the same key is kept instead of making a new one.
    private static byte[]? EarlierSignature(string release, byte[] manifest, byte[] publicKey)
    {
        try
        {
            var oldManifest = Path.Combine(release, ReleaseManifest.FileName);
            var oldSig = Path.Combine(release, ReleaseManifest.SignatureFileName);
            if (!File.Exists(oldManifest) || !File.Exists(oldSig) || !File.ReadAllBytes(oldManifest).AsSpan().SequenceEqual(manifest)) { return null; }
            var sig = File.ReadAllBytes(oldSig);
            return ReleaseManifest.CheckSignature(manifest, ReleaseVerifier.DecodeSignature(Encoding.ASCII.GetString(sig)), publicKey) == null ? sig : null;
        }
        catch (IOException) { return null; }
    }

    // The build time must not change the output of an unchanged input: it is the option, else
    // SOURCE_DATE_EPOCH, else the newest input file's modification time (whole seconds, UTC).
    private DateTimeOffset BuildTime(ContentProject project)
    {
        if (_o.BuildTime is { } t) { return t; }
        if (long.TryParse(Environment.GetEnvironmentVariable("SOURCE_DATE_EPOCH"), NumberStyles.None, CultureInfo.InvariantCulture, out var epoch))
        {
            return DateTimeOffset.FromUnixTimeSeconds(epoch);
        }
        var newest = Directory.EnumerateFiles(Path.Combine(project.Root, "Assets"), "*", SearchOption.AllDirectories)
            .Append(Path.Combine(project.Root, ContentProject.SettingsFile))
            .Append(Path.Combine(project.Root, ContentProject.RulesFile))
            .Where(File.Exists)
            .Select(File.GetLastWriteTimeUtc)
            .DefaultIfEmpty(DateTime.UnixEpoch)
            .Max();
        return DateTimeOffset.FromUnixTimeSeconds(new DateTimeOffset(newest, TimeSpan.Zero).ToUnixTimeSeconds());
    }

    private PackingRules LoadRules(ContentProject project)
    {
        var file = Path.Combine(project.Root, ContentProject.RulesFile);
        if (!File.Exists(file)) { throw new ContentBuildException(ContentProject.RulesFile, "the content project has no packing rules; create " + ContentProject.RulesFile + " at its root"); }
        try { return PackingRules.FromJson(File.ReadAllText(file)); }
        catch (JsonException e) { throw new ContentBuildException(ContentProject.RulesFile, "not valid packing rules: " + JsonErrors.Describe(e)); }
    }

    private string BundleNameFor(PackingRules rules, string rel, string ext, string target, Dictionary<string, (string Raw, string File)> seen)
    {
        string? raw;
        try { raw = _lua.GetPackPath(rules, rel); }
        catch (ContentBuildException) { throw; }
        catch (Exception e) { throw new ContentBuildException(PackingRules.ResPackRuleName, $"the pack rule failed for {rel}: {e.Message}"); }
        if (string.IsNullOrWhiteSpace(raw)) { throw new ContentBuildException(PackingRules.ResPackRuleName, $"the pack rule gave no bundle for {rel}"); }
        var name = raw.Replace('\\', '/').ToLowerInvariant();
        if (!name.EndsWith(ext, StringComparison.Ordinal)) { name += ext; }
        if (!SafePath.IsSafeRelative(name) || name.Contains('|') || name.Contains("//", StringComparison.Ordinal) || name.Any(char.IsWhiteSpace))
        {
            throw new ContentBuildException(PackingRules.ResPackRuleName, $"the pack rule gave \"{raw}\" for {rel}; a bundle name is a relative path without spaces, \"|\" or \"..\"");
        }
        if (name.StartsWith(target, StringComparison.OrdinalIgnoreCase))
        {
            throw new ContentBuildException(PackingRules.ResPackRuleName, $"the pack rule gave \"{raw}\" for {rel}; names starting with the platform name \"{target}\" are reserved for the manifest");
        }
        if (seen.TryGetValue(name, out var prev) && prev.Raw != raw)
        {
            throw new ContentBuildException(rel, $"duplicate bundle name: the pack rule gave \"{raw}\" here and \"{prev.Raw}\" for {prev.File}; both are the bundle \"{name}\" (bundle names are lower case)");
        }
        seen.TryAdd(name, (raw, rel));
        return name;
    }

    private static BundlePlan Plan(SortedDictionary<string, BundlePlan> bundles, string name)
    {
        if (!bundles.TryGetValue(name, out var p)) { bundles[name] = p = new BundlePlan(name); }
        return p;
    }

    private static void AddAsset(BundlePlan plan, ImportedAsset a, string rel)
    {
        try { plan.Builder.Add(a.Name, a.Kind, a.Payload); }
        catch (ArgumentException) { throw new ContentBuildException(rel, $"two files become the asset \"{a.Name}\" in the bundle {plan.Name} (asset names are lower case)"); }
    }

    internal static string HashedPath(string name, Hash128 hash, string ext)
    {
        var stem = name.EndsWith(ext, StringComparison.Ordinal) ? name[..^ext.Length] : name;
        return stem + "_" + hash + ext;
    }

    private static void AppendEntry(StringBuilder list, string path, byte[] bytes) =>
        list.Append(path).Append('|')
            .Append(Encryption.CalcCrc32(bytes, bytes.Length).ToString("x8", CultureInfo.InvariantCulture)).Append('|')
            .Append(bytes.Length.ToString(CultureInfo.InvariantCulture)).Append('\n');

    internal static byte[] WithCrcHeader(byte[] body)
    {
        var r = new byte[body.Length + 4];
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32LittleEndian(r, Encryption.CalcCrc32(body, body.Length));
        body.CopyTo(r, 4);
        return r;
    }

    // A previous output folder is replaced whole so stale bundles cannot linger; anything else is left alone.
    private static void PrepareFolder(string dir)
    {
        if (Directory.Exists(dir))
        {
            var isOurs = File.Exists(Path.Combine(dir, ResourceConfig.VersionFileName)) || !Directory.EnumerateFileSystemEntries(dir).Any();
            if (!isOurs) { throw new ContentBuildException(dir, "the output folder exists and does not hold an earlier build (no version.txt); choose another folder or empty it"); }
            Directory.Delete(dir, true);
        }
        Directory.CreateDirectory(dir);
    }

    private static void Write(string root, string rel, byte[] bytes)
    {
        var path = Path.Combine(root, rel);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }

    private static bool IsVersion(string v) =>
        v.Length > 0 && v.Split('.').All(p => p.Length > 0 && p.All(char.IsAsciiDigit));

    private static string Count(int n, string thing) => n + " " + thing + (n == 1 ? "" : "s");

    private static string Describe(BundlePlan p) =>
        (p.Assets, p.Scripts) switch
        {
            (_, 0) => Count(p.Assets, "asset"),
            (0, _) => Count(p.Scripts, "script"),
            _ => Count(p.Assets, "asset") + ", " + Count(p.Scripts, "script"),
        };

    private static string Size(long b) => b < 1024 ? b + " B" : b < 1024 * 1024 ? (b / 1024.0).ToString("0.0", CultureInfo.InvariantCulture) + " KB" : (b / 1048576.0).ToString("0.0", CultureInfo.InvariantCulture) + " MB";
}
