using System.Collections;
using Engine.Bundles;

namespace Engine;

/// <summary>
/// An asynchronous bundle open. Yield it from a routine (it is an <see cref="IEnumerator"/> that
/// waits until done) or await <see cref="Task"/>. The bundle is registered on the main thread
/// the first time the finished request is looked at.
/// </summary>
public sealed class AssetBundleCreateRequest : IEnumerator
{
    private readonly string _source;
    private readonly Task<BundleFile> _work;
    private AssetBundle? _bundle;
    private bool _finished;

    internal AssetBundleCreateRequest(string source, Task<BundleFile> work)
    {
        _source = source;
        _work = work;
    }

    /// <summary>True once the read and checks have ended (successfully or not).</summary>
    public bool isDone
    {
        get
        {
            if (!_finished && _work.IsCompleted) { Finish(); }
            return _finished;
        }
    }

    /// <summary>0 while working, 1 when done.</summary>
    public float progress => isDone ? 1f : 0f;

    /// <summary>The opened bundle, or null while working and when the open failed.</summary>
    public AssetBundle? assetBundle => isDone ? _bundle : null;

    /// <summary>Completes with the bundle (or null) once the request is done; continuations run wherever the awaiting code's context puts them.</summary>
    public Task<AssetBundle?> Task => AwaitBundle();

    private async Task<AssetBundle?> AwaitBundle()
    {
        try { await _work.ConfigureAwait(true); }
        catch (Exception) { /* reported by Finish */ }
        return assetBundle;
    }

    private void Finish()
    {
        _finished = true;
        if (_work.IsCompletedSuccessfully)
        {
            _bundle = AssetBundle.Register(_source, _work.Result);
            return;
        }
        var e = _work.Exception?.GetBaseException();
        Debug.LogError($"Unable to open archive file: {_source} ({e?.Message})");
    }

    object? IEnumerator.Current => null;
    bool IEnumerator.MoveNext() => !isDone;
    void IEnumerator.Reset() { }
}
