using Engine;

namespace ZU;

public sealed partial class ResourceManager
{
    /// <summary>The dependencies of <paramref name="abName"/> that still need a load, for the synchronous and the asynchronous load alike.</summary>
    private DependencyWalk DependenciesToLoad(string abName, int manifestKey) =>
        new(this, abName, SelectManifest(manifestKey)?.GetAllDependencies(abName) ?? []);

    /// <summary>
    /// Walks a bundle's dependencies in manifest order, answering the name and hashed path of each
    /// one not loaded yet. Each is checked only when the walk reaches it, so what an earlier step
    /// loaded (or an asynchronous load finished meanwhile) is skipped; a dependency missing from the
    /// version list is logged and skipped. A struct, so a load allocates nothing for the walk.
    /// </summary>
    private struct DependencyWalk(ResourceManager owner, string abName, string[] deps)
    {
        private int _next;

        public (string Name, string Path) Current { get; private set; }

        public readonly DependencyWalk GetEnumerator() => this;

        public bool MoveNext()
        {
            while (_next < deps.Length)
            {
                var dep = deps[_next++];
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
