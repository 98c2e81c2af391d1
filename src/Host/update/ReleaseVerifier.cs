using System.Text;
using Engine;

namespace ZU;

/// <summary>
/// Trust in downloaded content: a release is installed, and saved code runs, only when its manifest
/// ("release.json") carries a valid signature ("release.sig") by the key packaged in
/// "buildInfo.json" and every file matches the manifest. Packaged data is part of the application
/// and is trusted as it is; a build whose packaged data carries no key verifies nothing (a build
/// the content build did not make, such as a test sandbox).
/// </summary>
public static class ReleaseVerifier
{
    /// <summary>The "buildInfo.json" member with which a development build accepts unsigned content (for a local content server).</summary>
    public const string AllowUnsignedKey = "allowUnsignedContent";

    /// <summary>True when this is a development build whose "buildInfo.json" sets <see cref="AllowUnsignedKey"/> to true; a release build ignores the setting.</summary>
    public static bool UnsignedAllowed() =>
        App.Instance.IsDevelopment() && App.Instance.ReadBuildInfo(AllowUnsignedKey)?.GetValueKind() == System.Text.Json.JsonValueKind.True;

    /// <summary>The packaged release public key, or null when the packaged data carries none.</summary>
    public static byte[]? PackagedKey()
    {
        var text = App.Instance.ReadBuildInfo(ReleaseManifest.BuildInfoKey)?.ToString();
        if (string.IsNullOrEmpty(text)) { return null; }
        // A key that is not base64 is kept as bytes that verify nothing, never as "no key".
        try { return Convert.FromBase64String(text); }
        catch (FormatException) { return []; }
    }

    /// <summary>The bytes of a "release.sig" text (base64 of the 64-byte signature), or null when it is not base64.</summary>
    public static byte[]? DecodeSignature(string? text)
    {
        if (text == null) { return null; }
        try { return Convert.FromBase64String(text.Trim()); }
        catch (FormatException) { return []; }
    }

    /// <summary>
    /// Checks a downloaded release before it is installed: <paramref name="signatureText"/> signs
    /// <paramref name="manifestText"/> with the packaged key, the manifest's version and list entry
    /// match <paramref name="listText"/>, and every file the list names that lies in the save
    /// directory matches its size and SHA-256. Null when the release may be installed (the manifest
    /// and signature are then saved beside the saved list, before the updater writes it); otherwise
    /// one sentence naming the file or the signature that failed. Nothing is saved on failure.
    /// </summary>
    public static string? Verify(string listText, string? manifestText, string? signatureText)
    {
        if (UnsignedAllowed())
        {
            Debug.LogWarning("[ReleaseVerifier] This development build accepts unsigned content (\"" + AllowUnsignedKey + "\" in buildInfo.json); the release is installed without verification");
            return null;
        }
        var key = PackagedKey();
        if (key == null)
        {
            Debug.Log("[ReleaseVerifier] The packaged data carries no release key; the release is not verified");
            return null;
        }
        if (string.IsNullOrEmpty(manifestText)) { return "the release has no manifest (" + ReleaseManifest.FileName + ")"; }
        if (string.IsNullOrEmpty(signatureText)) { return "the release has no signature (" + ReleaseManifest.SignatureFileName + ")"; }
        var manifestBytes = Encoding.UTF8.GetBytes(manifestText);
        var sigBytes = DecodeSignature(signatureText);
        var problem = CheckRelease(manifestBytes, sigBytes, key, Encoding.UTF8.GetBytes(listText), out var manifest);
        if (problem != null) { return problem; }
        var downloaded = new List<(string Path, string File)>();
        foreach (var e in VersionList.Parse(listText).Entries)
        {
            if (manifest!.Find(e.FullName) == null) { return e.FullName + " is not in the signed release manifest"; }
            var saved = SafePath.Join(ResourceConfig.SaveDataPath, e.FullName);
            if (saved == null) { return e.FullName + " is not a path inside the save directory"; }
            if (File.Exists(saved)) { downloaded.Add((e.FullName, saved)); } // else unchanged: the packaged copy, which is trusted
        }
        var (failed, bad) = manifest!.CheckFiles(downloaded);
        if (bad != null) { return bad + SetAside(downloaded[failed].File); }
        try
        {
            WriteBeside(ReleaseManifest.FileName, manifestBytes);
            WriteBeside(ReleaseManifest.SignatureFileName, Encoding.ASCII.GetBytes(Convert.ToBase64String(sigBytes!) + "\n"));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return "the verified manifest could not be saved (" + e.Message + ")";
        }
        return null;
    }

    /// <summary>
    /// The boot's check of the saved list at <paramref name="savedList"/>: null when the packaged data
    /// carries no key, or when the manifest saved beside the list is signed by the packaged key, names
    /// the list, and every saved code file (script bundles, launcher, updater, hotfix) matches it;
    /// otherwise why the saved content must not run.
    /// </summary>
    public static string? CheckSaved(string savedList)
    {
        var key = PackagedKey();
        if (key == null || UnsignedAllowed()) { return null; }
        var dir = Path.GetDirectoryName(savedList)!;
        var manifestFile = Path.Combine(dir, ReleaseManifest.FileName);
        if (!File.Exists(manifestFile)) { return "no signed release manifest (" + ReleaseManifest.FileName + ") is saved with it"; }
        var sigFile = Path.Combine(dir, ReleaseManifest.SignatureFileName);
        var sig = File.Exists(sigFile) ? DecodeSignature(File.ReadAllText(sigFile)) : null;
        var listBytes = File.ReadAllBytes(savedList);
        var problem = CheckRelease(File.ReadAllBytes(manifestFile), sig, key, listBytes, out var manifest);
        if (problem != null) { return problem; }
        var code = new List<(string Path, string File)>();
        foreach (var e in VersionList.Parse(Encoding.UTF8.GetString(listBytes)).Entries)
        {
            if (!IsCode(e)) { continue; }
            var saved = SafePath.Join(dir, e.FullName);
            if (saved != null && File.Exists(saved)) { code.Add((e.FullName, saved)); }
        }
        var (failed, bad) = manifest!.CheckFiles(code);
        return bad != null ? bad + SetAside(code[failed].File) : null;
    }

    /// <summary>Null when the saved file <paramref name="file"/> (listed as <paramref name="path"/>) matches the verified saved manifest, or when no key is packaged; else why not.</summary>
    public static string? CheckSavedFile(string path, string file)
    {
        var key = PackagedKey();
        if (key == null || UnsignedAllowed()) { return null; }
        var dir = ResourceConfig.SaveDataPath;
        var manifestFile = ResourceConfig.Join(dir, ReleaseManifest.FileName);
        var sigFile = ResourceConfig.Join(dir, ReleaseManifest.SignatureFileName);
        if (!File.Exists(manifestFile)) { return "no signed release manifest (" + ReleaseManifest.FileName + ") is saved"; }
        var manifestBytes = File.ReadAllBytes(manifestFile);
        var problem = ReleaseManifest.CheckSignature(manifestBytes, File.Exists(sigFile) ? DecodeSignature(File.ReadAllText(sigFile)) : null, key);
        if (problem != null) { return problem; }
        try { return ReleaseManifest.Parse(manifestBytes).CheckFile(path, file); }
        catch (FormatException e) { return e.Message; }
    }

    private static string? CheckRelease(byte[] manifestBytes, byte[]? sig, byte[] key, byte[] listBytes, out ReleaseManifest? manifest)
    {
        manifest = null;
        if (ReleaseManifest.CheckSignature(manifestBytes, sig, key) is { } bad) { return bad; }
        try { manifest = ReleaseManifest.Parse(manifestBytes); }
        catch (FormatException e) { return e.Message; }
        var listed = manifest.Find(VersionList.FileName);
        if (listed == null || listed.Sha256 != ReleaseManifest.Sha256Hex(listBytes))
        {
            return "the version list does not match the one the signed release manifest names";
        }
        return null;
    }

    private static bool IsCode(ResourceInfo e) =>
        e.FullName.StartsWith(VersionList.ScriptsPrefix, StringComparison.Ordinal)
        || e.FullName.StartsWith(VersionList.LauncherPrefix, StringComparison.Ordinal)
        || e.FullName.StartsWith(VersionList.UpdaterPrefix, StringComparison.Ordinal)
        || (e.Name?.Contains(ResourceConfig.HotfixName, StringComparison.Ordinal) ?? false);

    /// <summary>The suffix a saved file that fails its check is renamed with: kept for inspection, and the next update fetches the file again.</summary>
    public const string SetAsideSuffix = ".bad";

    // A file at its final name counts as downloaded; a bad one must leave that name to be fetched again.
    private static string SetAside(string file)
    {
        try
        {
            File.Move(file, file + SetAsideSuffix, true);
            SavedFiles.Changed(file);
            return "; it was moved to " + file + SetAsideSuffix + " and the next update fetches it again";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return "; it could not be moved aside (" + e.Message + ")";
        }
    }

    // Through a side file and a rename, so a stop never leaves half a manifest.
    private static void WriteBeside(string name, byte[] bytes)
    {
        var final = ResourceConfig.Join(ResourceConfig.SaveDataPath, name);
        var side = final + ".new";
        File.WriteAllBytes(side, bytes);
        File.Move(side, final, true);
        SavedFiles.Changed(final);
    }
}
