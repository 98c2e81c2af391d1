using Engine;

namespace ZU;

public sealed partial class ResourceManager
{
    // Bundles known to be loaded together with every dependency they have in _closureManifest. A
    // bundle whose direct dependencies are all in the set has its whole closure loaded, so its load
    // skips the walk over hundreds of names. Any unload by the manager forgets the set; so does a
    // change to loadedAssetDict made around the manager, noticed through its count (a removal lowers
    // it) and an enumerator taken after the manager's own last change (an addition invalidates it).
    private readonly HashSet<string> _closureLoaded = new(StringComparer.Ordinal);
    private AssetBundleManifest? _closureManifest;
    private int _closureCount = -1;
    private Dictionary<string, AssetBundle>.Enumerator _closureProbe;

    /// <summary>The dependencies of <paramref name="abName"/> that still need a load, for the synchronous and the asynchronous load alike.</summary>
    private DependencyWalk DependenciesToLoad(string abName, int manifestKey) =>
        new(this, abName, SelectManifest(manifestKey)?.AllDependencies(abName) ?? ReadOnlyMemory<string>.Empty);

    /// <summary>
    /// True when <paramref name="abName"/> (loaded) and its whole dependency closure are known to be
    /// loaded, so no dependency walk is needed: it was loaded with its closure before, or each of its
    /// direct dependencies was. Only an engine manifest answers (its graph never changes); a JSON
    /// manifest's maps are settable, so its bundles are always walked.
    /// </summary>
    private bool ClosureKnownLoaded(string abName, int manifestKey)
    {
        if (SelectManifest(manifestKey)?.abManifest is not { } manifest) { return false; }
        SyncClosureSet(manifest);
        if (_closureLoaded.Contains(abName)) { return true; }
        foreach (var dep in manifest.DirectDependencies(abName).Span)
        {
            if (!_closureLoaded.Contains(dep)) { return false; }
        }
        _closureLoaded.Add(abName);
        return true;
    }

    /// <summary>After a walk: remembers <paramref name="abName"/> when it and every dependency are loaded now.</summary>
    private void NoteClosureLoaded(string abName, int manifestKey)
    {
        if (SelectManifest(manifestKey)?.abManifest is not { } manifest) { return; }
        SyncClosureSet(manifest);
        if (!loadedAssetDict.ContainsKey(abName)) { return; }
        foreach (var dep in manifest.AllDependencies(abName).Span)
        {
            if (!loadedAssetDict.ContainsKey(dep)) { return; }
        }
        _closureLoaded.Add(abName);
    }

    // Whether the set still describes loadedAssetDict for this manifest; when not, it starts again empty.
    private void SyncClosureSet(AssetBundleManifest manifest)
    {
        if (!ReferenceEquals(manifest, _closureManifest) || !LoadedSetUnchanged())
        {
            _closureLoaded.Clear();
            _closureManifest = manifest;
            NoteLoadedSet();
        }
    }

    private bool LoadedSetUnchanged()
    {
        if (_closureCount != loadedAssetDict.Count) { return false; }
        try
        {
            // The enumerator was taken after the manager's own last change; an addition since makes it throw.
            _closureProbe.MoveNext();
            return true;
        }
        catch (InvalidOperationException)
        {
            return false;
        }
    }

    // Called after the manager itself added to loadedAssetDict, or with the set emptied.
    private void NoteLoadedSet()
    {
        _closureCount = loadedAssetDict.Count;
        _closureProbe = loadedAssetDict.GetEnumerator();
    }

    // The manager adds a bundle: what the set knew stays true, unless the map changed around the manager before.
    private void AddLoaded(string abName, AssetBundle ab)
    {
        var valid = LoadedSetUnchanged();
        loadedAssetDict[abName] = ab;
        if (!valid) { _closureLoaded.Clear(); }
        NoteLoadedSet();
    }

    // The manager removes bundles: nothing the set knew can be trusted.
    private void ForgetClosures()
    {
        _closureLoaded.Clear();
        _closureCount = -1;
    }

    /// <summary>
    /// Walks a bundle's dependencies in manifest order, answering the name and hashed path of each
    /// one not loaded yet. Each is checked only when the walk reaches it, so what an earlier step
    /// loaded (or an asynchronous load finished meanwhile) is skipped; a dependency missing from the
    /// version list is logged and skipped. A struct, so a load allocates nothing for the walk.
    /// </summary>
    private struct DependencyWalk(ResourceManager owner, string abName, ReadOnlyMemory<string> deps)
    {
        private int _next;

        public (string Name, string Path) Current { get; private set; }

        public readonly DependencyWalk GetEnumerator() => this;

        public bool MoveNext()
        {
            while (_next < deps.Length)
            {
                var dep = deps.Span[_next++];
                if (owner.loadedAssetDict.ContainsKey(dep)) { continue; }
                if (!owner.abHashMap.TryGetValue(dep, out var depPath))
                {
                    Debug.LogError("[ResourceManager] Dependency not in the version list: " + dep + " (of " + abName + ")");
                    continue;
                }
                Current = (dep, depPath);
                return true;
            }
            return false;
        }
    }
}
