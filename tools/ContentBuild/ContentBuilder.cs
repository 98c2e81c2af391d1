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
/// <param name="CacheFile">the build cache; null for ".contentbuild/&lt;platform&gt;.cache" in the packaged folder</param>
/// <param name="Full">ignore the build cache and build everything</param>
public sealed record BuildOptions(string ProjectDir, string PackagedDir, string ReleaseDir, string? Version = null, string? KeyFile = null,
    string? SigningKey = null, DateTimeOffset? BuildTime = null, string? CacheFile = null, bool Full = false);

/// <summary>What a build produced.</summary>
public sealed record BuildSummary(string Version, int Bundles, int Assets, int Scripts, int CopiedFiles, long PackagedBytes, string PlatformFolder)
{
    /// <summary>False when the build used the cache of the previous one.</summary>
    public bool Full { get; init; } = true;

    /// <summary>The bundles made again (all of them in a full build).</summary>
    public int RebuiltBundles { get; init; }

    /// <summary>Output files written or deleted; 0 when everything was up to date.</summary>
    public int FilesChanged { get; init; }
}

/// <summary>
/// Builds a content project into packaged data for the Player and a server release. Output
/// depends only on the input files and settings, so a rebuild writes the same bytes. A rebuild
/// into the same folders redoes only what changed (see <see cref="BuildCache"/>) and gives the
/// bytes a full build of the same input gives.
/// </summary>
public sealed class ContentBuilder
{
    /// <summary>The folder, inside the packaged folder, that holds the build cache unless --cache names a file.</summary>
    public const string CacheFolder = ".contentbuild";

    // A file changed this close to the scan may change again within the same time stamp; it is hashed again next time.
    private static readonly TimeSpan RecentWindow = TimeSpan.FromSeconds(2);

    private readonly BuildOptions _o;
    private readonly TextWriter _out;
    private readonly IPackRuleRunner _lua;
    private bool _luaLoaded;

    public ContentBuilder(BuildOptions options, IPackRuleRunner lua, TextWriter output)
    {
        _o = options;
        _lua = lua;
        _out = output;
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
        var assetsDir = Path.Combine(project.Root, "Assets");
        if (!Directory.Exists(assetsDir)) { throw new ContentBuildException("Assets", "the content project has no Assets folder"); }
        var packaged = Path.Combine(_o.PackagedDir, target);
        var release = Path.Combine(_o.ReleaseDir, target);
        var signingKeyFile = _o.SigningKey ?? Path.Combine(project.Root, SigningKey.DefaultFileName);
        EnsureSigningKey(signingKeyFile);
        SigningKey.CheckFile(signingKeyFile);

        // 0. The cache of the previous build into these folders, when it was made with the same settings.
        var cacheFile = Path.GetFullPath(_o.CacheFile ?? Path.Combine(_o.PackagedDir, CacheFolder, target + ".cache"));
        var settings = Fingerprint(project, key, version, target, ext, packaged, release, signingKeyFile);
        var why = "";
        var cache = _o.Full ? null : BuildCache.TryLoad(cacheFile, settings, out why);
        if (_o.Full) { why = "--full"; }
        else if (cache != null && !(Directory.Exists(packaged) && Directory.Exists(release))) { (cache, why) = (null, "an output folder is missing"); }
        if (cache == null)
        {
            _out.WriteLine($"Full build ({why}).");
            // Every rule is checked on a full build, even one that no file reaches.
            EnsureLua(project, rules);
        }

        // 1. Every input file: unchanged when its size and time are those of the last build, else hashed.
        var scanStart = DateTime.UtcNow.Ticks;
        var stamps = new Dictionary<string, InputStamp>(StringComparer.Ordinal);
        var changed = new HashSet<string>(StringComparer.Ordinal);
        var contents = new Dictionary<string, byte[]>(StringComparer.Ordinal);
        var newest = DateTime.UnixEpoch.Ticks;
        var files = ScanFolder(assetsDir);
        foreach (var (rel, full, size, ticks) in files)
        {
            newest = Math.Max(newest, ticks);
            if (cache != null && cache.Inputs.TryGetValue(rel, out var old) && !old.Recent && old.Size == size && old.Ticks == ticks)
            {
                stamps[rel] = old;
                continue;
            }
            var bytes = File.ReadAllBytes(full);
            var hash = Hash128.Compute(bytes);
            stamps[rel] = new InputStamp(size, ticks, hash, ticks >= scanStart - RecentWindow.Ticks);
            if (cache == null || !cache.Inputs.TryGetValue(rel, out old) || old.Hash != hash)
            {
                changed.Add(rel);
                contents[rel] = bytes;
            }
        }
        foreach (var settingsFile in new[] { ContentProject.SettingsFile, ContentProject.RulesFile })
        {
            var info = new FileInfo(Path.Combine(project.Root, settingsFile));
            if (info.Exists) { newest = Math.Max(newest, info.LastWriteTimeUtc.Ticks); }
        }
        // Present now and not before, gone now, or other bytes.
        bool Changed(string rel) => changed.Contains(rel) || (cache != null && cache.Inputs.ContainsKey(rel) && !stamps.ContainsKey(rel));
        byte[] Content(string rel) => contents.Remove(rel, out var b) ? b : File.ReadAllBytes(Path.Combine(project.Root, rel));

        // 2. Sort every file of the project into scripts, resources and copies.
        var scripts = new List<ScriptFile>();
        var resources = new List<string>();
        var copies = new List<string>();
        foreach (var (rel, _, _, _) in files)
        {
            if (rel.EndsWith(AssetImporter.SidecarExtension, StringComparison.OrdinalIgnoreCase)) { continue; }
            if (rules.IsIgnorePath(rel) || rules.IsIgnoreExtension(rel)) { continue; }
            if (rules.IsDirectlyCopyPath(rel)) { copies.Add(rel); continue; }
            var root = project.LuaRoots.FirstOrDefault(r => rel.StartsWith(r + "/", StringComparison.Ordinal));
            if (root != null)
            {
                if (rel.EndsWith(".lua", StringComparison.OrdinalIgnoreCase)) { scripts.Add(new ScriptFile(rel, rel[(root.Length + 1)..])); }
                continue;
            }
            resources.Add(rel);
        }

        // 3. Bundles: the pack rule depends on the path alone, so it is asked only about paths it has not answered.
        // Plain dictionaries walked in sorted key order: the sorted ones cost a short build more to compile than to use.
        var members = new Dictionary<string, List<string>>(StringComparer.Ordinal);
        var seen = new Dictionary<string, NameOrigin>(StringComparer.Ordinal);
        var rawOf = new Dictionary<string, string>(StringComparer.Ordinal);
        var bundleOf = new Dictionary<string, string>(StringComparer.Ordinal);
        var names = new Dictionary<string, string>(StringComparer.Ordinal);
        void Member(string bundle, string rel)
        {
            if (!members.TryGetValue(bundle, out var list)) { members[bundle] = list = []; }
            list.Add(rel);
        }
        foreach (var rel in resources)
        {
            var raw = cache != null && cache.Assets.TryGetValue(rel, out var known) ? known.Raw : AskPackRule(project, rules, rel);
            var name = BundleName(raw, rel, ext, target, seen, names);
            rawOf[rel] = raw!;
            bundleOf[rel] = name;
            Member(name, rel);
        }
        var scriptPaths = scripts.ToDictionary(s => s.Rel, s => s.ScriptPath, StringComparer.Ordinal);
        foreach (var (rel, scriptPath) in scripts) { Member(ScriptNaming.BundleKey(scriptPath) + ext, rel); }

        // 4. Import what changed; then what refers to an asset that changed what it offers (kind, sub-assets, bundle)
        //    or went away; then everything else in a bundle that has to be made again.
        var imported = new Dictionary<string, ImportedAsset>(StringComparer.Ordinal);
        void Import(string rel) => imported[rel] = AssetImporter.Import(rel, Path.Combine(project.Root, rel), contents.Remove(rel, out var b) ? b : null);
        foreach (var rel in resources)
        {
            if (cache == null || !cache.Assets.ContainsKey(rel) || Changed(rel) || Changed(rel + AssetImporter.SidecarExtension)) { Import(rel); }
        }
        if (cache != null)
        {
            var touched = new HashSet<string>(StringComparer.Ordinal);
            foreach (var (rel, a) in imported)
            {
                if (!cache.Assets.TryGetValue(rel, out var old)) { touched.Add(a.Name); }
                else if (old.Kind != a.Kind || old.Bundle != bundleOf[rel] || !old.SubAssets.SequenceEqual(a.SubAssets)) { touched.Add(old.Name); }
            }
            foreach (var old in cache.Assets.Values)
            {
                if (!bundleOf.ContainsKey(old.Rel)) { touched.Add(old.Name); }
            }
            if (touched.Count > 0)
            {
                foreach (var rel in resources)
                {
                    if (!imported.ContainsKey(rel) && cache.Assets[rel].Refs.Any(r => touched.Contains(r.Path))) { Import(rel); }
                }
            }
        }
        var dirty = new SortedSet<string>(StringComparer.Ordinal);
        var bundleNames = members.Keys.Order(StringComparer.Ordinal).ToList();
        foreach (var name in bundleNames)
        {
            var list = members[name];
            if (cache == null || !cache.Bundles.TryGetValue(name, out var old) || !old.Members.SequenceEqual(list)
                || list.Any(m => imported.ContainsKey(m) || (scriptPaths.ContainsKey(m) && Changed(m)))
                || !Intact(cache, "p/", packaged, old.HashedPath) || !Intact(cache, "r/", release, old.HashedPath))
            {
                dirty.Add(name);
            }
        }
        foreach (var rel in resources)
        {
            if (dirty.Contains(bundleOf[rel]) && !imported.ContainsKey(rel)) { Import(rel); }
        }

        // 5. References: each must name a packed asset (and sub-asset); they make bundle dependencies.
        var assetBundle = new Dictionary<string, string>(StringComparer.Ordinal);
        var subAssets = new Dictionary<string, IReadOnlyList<string>>(StringComparer.Ordinal);
        var kinds = new Dictionary<string, AssetKind>(StringComparer.Ordinal);
        foreach (var rel in imported.Count > 0 ? resources : [])
        {
            var (name, kind, subs) = imported.TryGetValue(rel, out var a) ? (a.Name, a.Kind, a.SubAssets) : (cache!.Assets[rel].Name, cache.Assets[rel].Kind, (IReadOnlyList<string>)cache.Assets[rel].SubAssets);
            assetBundle[name] = bundleOf[rel];
            subAssets[name] = subs;
            kinds[name] = kind;
        }
        var dependencies = dirty.ToDictionary(d => d, _ => new SortedSet<string>(StringComparer.Ordinal), StringComparer.Ordinal);
        foreach (var rel in resources)
        {
            if (!imported.TryGetValue(rel, out var a)) { continue; }
            var own = bundleOf[rel];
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
                if (b != own && dependencies.TryGetValue(own, out var deps)) { deps.Add(b); }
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

        // 6. The bundles to make: assets in path order, then the scripts, enciphered, where the Lua manager looks.
        var builders = dirty.ToDictionary(d => d, d => new BundleBuilder(d), StringComparer.Ordinal);
        var counts = dirty.ToDictionary(d => d, _ => (Assets: 0, Scripts: 0), StringComparer.Ordinal);
        foreach (var rel in resources)
        {
            if (!builders.TryGetValue(bundleOf[rel], out var builder)) { continue; }
            AddAsset(builder, imported[rel], rel);
            counts[builder.BundleName] = (counts[builder.BundleName].Assets + 1, counts[builder.BundleName].Scripts);
        }
        foreach (var (rel, scriptPath) in scripts)
        {
            var name = ScriptNaming.BundleKey(scriptPath) + ext;
            if (!builders.TryGetValue(name, out var builder)) { continue; }
            var code = Content(rel);
            EnsureLua(project, rules);
            if (_lua.CheckScript(rel, code) is { } problem) { throw new ContentBuildException(rel, "the script does not compile: " + problem); }
            var chunk = (byte[])code.Clone();
            Encryption.Encrypt(chunk, false);
            AddAsset(builder, new ImportedAsset(ScriptNaming.AssetName(scriptPath), AssetKind.Bytes, chunk, [], []), rel);
            counts[name] = (counts[name].Assets, counts[name].Scripts + 1);
        }

        // 7. Bundle bytes, hashed names and the manifest.
        var records = new List<BundleRecord>();
        var made = new Dictionary<string, byte[]>(StringComparer.Ordinal);
        var n = 0;
        foreach (var name in bundleNames)
        {
            var list = members[name];
            if (!builders.TryGetValue(name, out var builder))
            {
                records.Add(cache!.Bundles[name]);
                continue;
            }
            var bytes = builder.Build();
            var hash = Hash128.Compute(bytes);
            var path = HashedPath(name, hash, ext);
            var (assets, scriptCount) = counts[name];
            records.Add(new BundleRecord(name, [.. list], hash, [.. dependencies[name]], path, bytes.Length,
                Encryption.CalcCrc32(bytes, bytes.Length), ReleaseManifest.Sha256Hex(bytes), assets, scriptCount));
            made[path] = bytes;
            n++;
            _out.WriteLine($"[{n}/{dirty.Count}] {name}: {Describe(assets, scriptCount)}, {Size(bytes.Length)}");
        }
        var manifest = new ManifestData();
        foreach (var r in records) { manifest.Bundles.Add(new ManifestEntry(r.Name, r.Hash, [.. r.Dependencies])); }
        var manifestBytes = new BundleBuilder(target).AddManifest(manifest).Build();
        var manifestPath = HashedPath(target + ext, Hash128.Compute(manifestBytes), ext);
        var copyHashes = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var rel in copies)
        {
            if (cache != null && !Changed(rel) && cache.Copies.TryGetValue(rel, out var known)) { copyHashes[rel] = known; }
            else
            {
                var bytes = Content(rel);
                copyHashes[rel] = ReleaseManifest.Sha256Hex(bytes);
                contents[rel] = bytes;
            }
        }
        var buildTime = BuildTime(newest);

        // 8. The lists and the signature: made again only when a bundle, a copy or the build time changed, or one is not as left.
        var top = new List<OutputFile>
        {
            new(packaged, "p/", manifestPath), new(packaged, "p/", ResourceConfig.VersionFileName), new(packaged, "p/", ResourceConfig.BuildInfoFileName),
            new(release, "r/", manifestPath), new(release, "r/", ResourceConfig.VersionFileName), new(release, "r/", ReleaseManifest.FileName),
            new(release, "r/", ReleaseManifest.SignatureFileName),
        };
        var topClean = cache != null && dirty.Count == 0 && cache.Bundles.Count == records.Count && cache.BuildTime == buildTime.ToUnixTimeSeconds()
            && cache.Copies.Count == copyHashes.Count && copies.TrueForAll(c => cache.Copies.TryGetValue(c, out var h) && h == copyHashes[c])
            && top.All(t => Intact(cache, t.Prefix, t.Root, t.Rel));
        var writes = new List<PendingWrite>();
        var publicKey = cache?.PublicKey ?? [];
        if (!topClean)
        {
            // The version list: resource version, then every content file; the manifest last (it is the active one).
            var list = new StringBuilder();
            list.Append(version).Append('\n');
            var bundleFiles = records.OrderBy(r => r.HashedPath, StringComparer.Ordinal).ToList();
            foreach (var r in bundleFiles) { AppendEntry(list, r.HashedPath, r.Crc, r.Size); }
            AppendEntry(list, manifestPath, Encryption.CalcCrc32(manifestBytes, manifestBytes.Length), manifestBytes.Length);
            var versionBytes = Encoding.UTF8.GetBytes(list.ToString());

            // The release manifest: every file as the client saves it, and the version list itself.
            var released = bundleFiles.Select(r => new ReleaseFile(r.HashedPath, r.Size, r.Sha256))
                .Append(new ReleaseFile(manifestPath, manifestBytes.Length, ReleaseManifest.Sha256Hex(manifestBytes)))
                .Concat(copies.Select(c => new ReleaseFile(c["Assets/".Length..], SizeOf(project, c, stamps), copyHashes[c])))
                .Append(new ReleaseFile(ResourceConfig.VersionFileName, versionBytes.Length, ReleaseManifest.Sha256Hex(versionBytes)));
            var releaseManifest = ReleaseManifest.Write(version, buildTime, released);
            byte[]? signature = null;
            System.Security.Cryptography.ECDsa? signingKey = null;
            try
            {
                if (publicKey.Length == 0)
                {
                    signingKey = SigningKey.Load(signingKeyFile);
                    publicKey = signingKey.ExportSubjectPublicKeyInfo();
                }
                // Kept as it is when the manifest it signs is the one on disk and the file is as this tool left it.
                var keepSignature = cache != null && Intact(cache, "r/", release, ReleaseManifest.SignatureFileName) && SameBytes(Path.Combine(release, ReleaseManifest.FileName), releaseManifest);
                if (!keepSignature)
                {
                    signature = EarlierSignature(release, releaseManifest, publicKey);
                    if (signature == null)
                    {
                        signingKey ??= SigningKey.Load(signingKeyFile);
                        signature = Encoding.ASCII.GetBytes(Convert.ToBase64String(ReleaseManifest.Sign(releaseManifest, signingKey)) + "\n");
                    }
                }
            }
            finally { signingKey?.Dispose(); }

            var buildInfo = (JsonObject)project.BuildInfo.DeepClone();
            buildInfo[ContentProject.BuildInfoKey] = Convert.ToHexStringLower(key);
            buildInfo[ReleaseManifest.BuildInfoKey] = Convert.ToBase64String(publicKey);
            var buildInfoBytes = Encoding.UTF8.GetBytes(buildInfo.ToJsonString(new JsonSerializerOptions { WriteIndented = true }) + "\n");

            writes.Add(new PendingWrite(packaged, manifestPath, () => manifestBytes));
            writes.Add(new PendingWrite(release, manifestPath, () => WithCrcHeader(manifestBytes)));
            writes.Add(new PendingWrite(packaged, ResourceConfig.VersionFileName, () => versionBytes));
            writes.Add(new PendingWrite(release, ResourceConfig.VersionFileName, () => versionBytes));
            writes.Add(new PendingWrite(release, ReleaseManifest.FileName, () => releaseManifest));
            if (signature != null) { writes.Add(new PendingWrite(release, ReleaseManifest.SignatureFileName, () => signature)); }
            // The key belongs to the application, not to the content server: the release carries no build information.
            writes.Add(new PendingWrite(packaged, ResourceConfig.BuildInfoFileName, () => buildInfoBytes));
        }
        foreach (var (path, bytes) in made)
        {
            writes.Add(new PendingWrite(packaged, path, () => bytes));
            writes.Add(new PendingWrite(release, path, () => WithCrcHeader(bytes)));
        }
        foreach (var rel in copies)
        {
            var dest = rel["Assets/".Length..];
            if (cache == null || contents.ContainsKey(rel) || !Intact(cache, "p/", packaged, dest) || !Intact(cache, "r/", release, dest))
            {
                writes.Add(new PendingWrite(packaged, dest, () => Content(rel)));
                writes.Add(new PendingWrite(release, dest, () => Content(rel)));
            }
        }

        // 9. Write: a full build replaces both folders; a rebuild writes what differs and removes what is no longer made.
        var outputs = new HashSet<string>(StringComparer.Ordinal);
        foreach (var r in records) { outputs.Add("p/" + r.HashedPath); outputs.Add("r/" + r.HashedPath); }
        foreach (var (root, prefix, rel) in top) { outputs.Add(prefix + rel); }
        foreach (var rel in copies) { outputs.Add("p/" + rel["Assets/".Length..]); outputs.Add("r/" + rel["Assets/".Length..]); }
        List<string> obsolete = cache == null ? [] : cache.Outputs.Keys.Where(k => !outputs.Contains(k)).Order(StringComparer.Ordinal).ToList();
        var filesChanged = 0;
        var inputsSame = cache != null && cache.Inputs.Count == stamps.Count;
        foreach (var (rel, s) in stamps)
        {
            if (!inputsSame) { break; }
            inputsSame = cache!.Inputs.TryGetValue(rel, out var o) && o == s;
        }
        if (cache == null)
        {
            if (File.Exists(cacheFile)) { File.Delete(cacheFile); }
            PrepareFolder(packaged);
            PrepareFolder(release);
            foreach (var (root, rel, bytes) in writes) { Write(root, rel, bytes()); filesChanged++; }
        }
        else if (writes.Count > 0 || obsolete.Count > 0 || !inputsSame)
        {
            // Gone while the outputs change: a build stopped half-way leaves no cache, and the next one builds everything.
            if (File.Exists(cacheFile)) { File.Delete(cacheFile); }
            foreach (var (root, rel, bytes) in writes)
            {
                if (WriteIfDifferent(root, rel, bytes())) { filesChanged++; }
            }
            foreach (var o in obsolete)
            {
                var root = o.StartsWith("p/", StringComparison.Ordinal) ? packaged : release;
                Delete(root, o[2..]);
                filesChanged++;
            }
        }
        if (cache == null || writes.Count > 0 || obsolete.Count > 0 || !inputsSame)
        {
            var next = new BuildCache { Settings = settings, BuildTime = buildTime.ToUnixTimeSeconds(), PublicKey = publicKey };
            foreach (var (rel, s) in stamps) { next.Inputs[rel] = s; }
            foreach (var rel in resources)
            {
                next.Assets[rel] = imported.TryGetValue(rel, out var a)
                    ? new AssetRecord(rel, a.Name, rawOf[rel], bundleOf[rel], a.Kind, [.. a.SubAssets], [.. a.References.Select(r => new AssetRef(r.Path, r.Sub))])
                    : cache!.Assets[rel];
            }
            foreach (var r in records) { next.Bundles[r.Name] = r; }
            foreach (var (rel, sha) in copyHashes) { next.Copies[rel] = sha; }
            foreach (var o in outputs)
            {
                if (BuildCache.Stamp(Path.Combine(o.StartsWith("p/", StringComparison.Ordinal) ? packaged : release, o[2..])) is { } s) { next.Outputs[o] = s; }
            }
            next.Save(cacheFile);
        }

        long total = records.Sum(r => (long)r.Size) + manifestBytes.Length + copies.Sum(c => SizeOf(project, c, stamps));
        var summary = new BuildSummary(version, records.Count, resources.Count, scripts.Count, copies.Count, total, packaged)
        {
            Full = cache == null,
            RebuiltBundles = dirty.Count,
            FilesChanged = filesChanged,
        };
        _out.WriteLine($"Built {Count(summary.Bundles, "bundle")} ({Count(summary.Assets, "asset")}, {Count(summary.Scripts, "script")}) and the manifest, {Size(total)}; {Count(copies.Count, "file")} copied as they are.");
        if (cache != null)
        {
            _out.WriteLine(filesChanged == 0
                ? "Everything was up to date: no output file was written."
                : $"Rebuilt {dirty.Count} of {Count(records.Count, "bundle")}; {Count(filesChanged, "output file")} written or removed, the rest left as they were.");
        }
        _out.WriteLine($"Packaged data: {packaged}");
        _out.WriteLine($"Server release: {release}");
        return summary;
    }

    private void EnsureLua(ContentProject project, PackingRules rules)
    {
        if (_luaLoaded) { return; }
        _lua.LoadRules(project, rules);
        _luaLoaded = true;
    }

    private string? AskPackRule(ContentProject project, PackingRules rules, string rel)
    {
        EnsureLua(project, rules);
        try { return _lua.GetPackPath(rules, rel); }
        catch (ContentBuildException) { throw; }
        catch (Exception e) { throw new ContentBuildException(PackingRules.ResPackRuleName, $"the pack rule failed for {rel}: {e.Message}"); }
    }

    // Everything every output depends on: a change of any of it makes every cached result useless.
    private static Hash128 Fingerprint(ContentProject project, byte[] key, string version, string target, string ext, string packaged, string release, string signingKeyFile)
    {
        var parts = new List<byte[]>
        {
            "kel content build"u8.ToArray(),
            BitConverter.GetBytes(AssetImporter.Version),
            new[] { (byte)BundleFormat.Version },
        };
        // The tool and the libraries that import, encode, encipher and check: any other build of them may write other bytes.
        foreach (var a in new[] { typeof(ContentBuilder).Assembly, typeof(BundleBuilder).Assembly, typeof(Encryption).Assembly, typeof(LuaBridge.LuaEnv).Assembly })
        {
            parts.Add(a.ManifestModule.ModuleVersionId.ToByteArray());
        }
        foreach (var text in new[] { version, target, ext, Path.GetFullPath(packaged), Path.GetFullPath(release) }) { parts.Add(Encoding.UTF8.GetBytes(text)); }
        parts.Add(key);
        parts.Add(File.ReadAllBytes(signingKeyFile));
        parts.Add(File.ReadAllBytes(Path.Combine(project.Root, ContentProject.SettingsFile)));
        parts.Add(File.ReadAllBytes(Path.Combine(project.Root, ContentProject.RulesFile)));
        foreach (var root in project.LuaRoots)
        {
            foreach (var name in new[] { PackingRules.ResPackRuleName, PackingRules.SeparateResPackRuleName })
            {
                var file = Path.Combine(project.Root, root, name);
                parts.Add(Encoding.UTF8.GetBytes(root + "/" + name));
                parts.Add(File.Exists(file) ? File.ReadAllBytes(file) : []);
            }
        }
        return BuildCache.Fingerprint(parts);
    }

    // Every file under the folder with its size and time, in ordinal path order ("Assets/..."), from the directory entries themselves.
    private static List<ScannedFile> ScanFolder(string assetsDir)
    {
        var prefix = Path.GetFullPath(assetsDir).TrimEnd(Path.DirectorySeparatorChar).Length + 1;
        var files = new System.IO.Enumeration.FileSystemEnumerable<ScannedFile>(assetsDir,
            (ref System.IO.Enumeration.FileSystemEntry e) =>
            {
                var full = e.ToFullPath();
                return new ScannedFile("Assets/" + full[prefix..].Replace('\\', '/'), full, e.Length, e.LastWriteTimeUtc.UtcTicks);
            },
            new EnumerationOptions { RecurseSubdirectories = true, AttributesToSkip = 0, IgnoreInaccessible = false })
        {
            ShouldIncludePredicate = (ref System.IO.Enumeration.FileSystemEntry e) => !e.IsDirectory,
        }.ToList();
        files.Sort(static (a, b) => string.CompareOrdinal(a.Rel, b.Rel));
        return files;
    }

    // Classes of this assembly rather than tuples or structs: collections of them share the framework's precompiled code for references.
    private sealed record ScannedFile(string Rel, string Full, long Size, long Ticks);

    private sealed record NameOrigin(string Raw, string File);

    private sealed record ScriptFile(string Rel, string ScriptPath);

    private sealed record OutputFile(string Root, string Prefix, string Rel);

    private sealed record PendingWrite(string Root, string Rel, Func<byte[]> Bytes);

    private static bool Intact(BuildCache cache, string prefix, string root, string rel) =>
        cache.Outputs.TryGetValue(prefix + rel, out var s) && BuildCache.Stamp(Path.Combine(root, rel)) == s;

    private static long SizeOf(ContentProject project, string rel, Dictionary<string, InputStamp> stamps) =>
        stamps.TryGetValue(rel, out var s) ? s.Size : new FileInfo(Path.Combine(project.Root, rel)).Length;

    // The project's own key is made on first use, so a fresh clone builds and signs; a named key must exist.
    private void EnsureSigningKey(string file)
    {
        if (_o.SigningKey != null || File.Exists(file)) { return; }
        try { SigningKey.Create(file); }
        catch (IOException) when (File.Exists(file)) { return; } // another build made it first
        _out.WriteLine($"No release signing key yet: made {file} (owner-only, git-ignored). Releases it signs are trusted by the Player built with this data; keep it private.");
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
    private DateTimeOffset BuildTime(long newestTicks)
    {
        if (_o.BuildTime is { } t) { return t; }
        if (long.TryParse(Environment.GetEnvironmentVariable("SOURCE_DATE_EPOCH"), NumberStyles.None, CultureInfo.InvariantCulture, out var epoch))
        {
            return DateTimeOffset.FromUnixTimeSeconds(epoch);
        }
        return DateTimeOffset.FromUnixTimeSeconds(new DateTimeOffset(newestTicks, TimeSpan.Zero).ToUnixTimeSeconds());
    }

    private static PackingRules LoadRules(ContentProject project)
    {
        var file = Path.Combine(project.Root, ContentProject.RulesFile);
        if (!File.Exists(file)) { throw new ContentBuildException(ContentProject.RulesFile, "the content project has no packing rules; create " + ContentProject.RulesFile + " at its root"); }
        try { return PackingRulesFile.Read(File.ReadAllText(file)); }
        catch (JsonException e) { throw new ContentBuildException(ContentProject.RulesFile, "not valid packing rules: " + JsonErrors.Describe(e)); }
    }

    // The checks of a name the pack rule gave are made once per name (most bundles hold many assets).
    private static string BundleName(string? raw, string rel, string ext, string target, Dictionary<string, NameOrigin> seen, Dictionary<string, string> checkedNames)
    {
        if (string.IsNullOrWhiteSpace(raw)) { throw new ContentBuildException(PackingRules.ResPackRuleName, $"the pack rule gave no bundle for {rel}"); }
        if (checkedNames.TryGetValue(raw, out var known) && seen.TryGetValue(known, out var first) && first.Raw == raw) { return known; }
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
        seen.TryAdd(name, new NameOrigin(raw, rel));
        checkedNames[raw] = name;
        return name;
    }

    private static void AddAsset(BundleBuilder builder, ImportedAsset a, string rel)
    {
        try { builder.Add(a.Name, a.Kind, a.Payload); }
        catch (ArgumentException) { throw new ContentBuildException(rel, $"two files become the asset \"{a.Name}\" in the bundle {builder.BundleName} (asset names are lower case)"); }
    }

    internal static string HashedPath(string name, Hash128 hash, string ext)
    {
        var stem = name.EndsWith(ext, StringComparison.Ordinal) ? name[..^ext.Length] : name;
        return stem + "_" + hash + ext;
    }

    private static void AppendEntry(StringBuilder list, string path, uint crc, int size) =>
        list.Append(path).Append('|')
            .Append(crc.ToString("x8", CultureInfo.InvariantCulture)).Append('|')
            .Append(size.ToString(CultureInfo.InvariantCulture)).Append('\n');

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

    private static bool SameBytes(string path, byte[] bytes)
    {
        var info = new FileInfo(path);
        return info.Exists && info.Length == bytes.Length && File.ReadAllBytes(path).AsSpan().SequenceEqual(bytes);
    }

    // A file that already holds these bytes keeps its time, so tools that compare times see no change.
    private static bool WriteIfDifferent(string root, string rel, byte[] bytes)
    {
        if (SameBytes(Path.Combine(root, rel), bytes)) { return false; }
        Write(root, rel, bytes);
        return true;
    }

    // Removes a file that is no longer made, and the folders it leaves empty.
    private static void Delete(string root, string rel)
    {
        var path = Path.Combine(root, rel);
        File.Delete(path);
        var full = Path.GetFullPath(root).TrimEnd(Path.DirectorySeparatorChar);
        for (var dir = Path.GetDirectoryName(Path.GetFullPath(path)); dir != null && dir.Length > full.Length && dir.StartsWith(full, StringComparison.Ordinal); dir = Path.GetDirectoryName(dir))
        {
            if (!Directory.Exists(dir) || Directory.EnumerateFileSystemEntries(dir).Any()) { break; }
            Directory.Delete(dir);
        }
    }

    private static bool IsVersion(string v) =>
        v.Length > 0 && v.Split('.').All(p => p.Length > 0 && p.All(char.IsAsciiDigit));

    private static string Count(int n, string thing) => n + " " + thing + (n == 1 ? "" : "s");

    private static string Describe(int assets, int scripts) =>
        (assets, scripts) switch
        {
            (_, 0) => Count(assets, "asset"),
            (0, _) => Count(scripts, "script"),
            _ => Count(assets, "asset") + ", " + Count(scripts, "script"),
        };

    private static string Size(long b) => b < 1024 ? b + " B" : b < 1024 * 1024 ? (b / 1024.0).ToString("0.0", CultureInfo.InvariantCulture) + " KB" : (b / 1048576.0).ToString("0.0", CultureInfo.InvariantCulture) + " MB";
}
