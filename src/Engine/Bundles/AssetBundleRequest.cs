using System.Collections;

namespace Engine;

/// <summary>An asynchronous asset load from an open bundle. The load runs on the main thread when the request is first polled.</summary>
public sealed class AssetBundleRequest : IEnumerator
{
    private Func<object[]>? _load;
    private object[] _all = [];

    internal AssetBundleRequest(Func<object[]> load) => _load = load;

    /// <summary>True once loaded.</summary>
    public bool isDone
    {
        get
        {
            Run();
            return true;
        }
    }

    public float progress => isDone ? 1f : 0f;

    /// <summary>The loaded object (the first one), or null when the asset was not found.</summary>
    public object? asset
    {
        get
        {
            Run();
            return _all.Length > 0 ? _all[0] : null;
        }
    }

    /// <summary>Every loaded object (sub-asset and all-asset loads).</summary>
    public object[] allAssets
    {
        get
        {
            Run();
            return _all;
        }
    }

    private void Run()
    {
        if (_load is { } l)
        {
            _load = null;
            _all = l();
        }
    }

    object? IEnumerator.Current => null;
    bool IEnumerator.MoveNext() => !isDone;
    void IEnumerator.Reset() { }
}
