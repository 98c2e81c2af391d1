using Engine.Bundles;

namespace Engine;

/// <summary>
/// An asynchronous bundle open: the file read and the checks run on a worker; the bundle is
/// registered on the main thread, in the first frame after the work ends (or as soon as the
/// request is looked at). Yield it from a routine, or await <see cref="Task"/>.
/// </summary>
public sealed class AssetBundleCreateRequest : AsyncOperation
{
    private readonly string _source;
    private readonly Task<BundleFile> _work;
    private AssetBundle? _bundle;

    internal AssetBundleCreateRequest(string source, Task<BundleFile> work)
    {
        _source = source;
        _work = work;
        // Finishing touches shared state (the open-bundle list), so it goes back to the main thread.
        var context = MainThread.Context;
        work.ContinueWith(_ => context.Post(_ => TryFinish(), null), TaskScheduler.Default);
    }

    /// <summary>True until the bundle is open or the open failed.</summary>
    public override bool keepWaiting
    {
        get
        {
            TryFinish();
            return !isDone;
        }
    }

    /// <summary>The opened bundle, or null while working and when the open failed.</summary>
    public AssetBundle? assetBundle
    {
        get
        {
            TryFinish();
            return _bundle;
        }
    }

    /// <summary>Completes with the bundle (or null) when the work ends; await it on the main thread, where the bundle is registered.</summary>
    public Task<AssetBundle?> Task => AwaitBundle();

    private async Task<AssetBundle?> AwaitBundle()
    {
        try { await _work.ConfigureAwait(true); }
        catch (Exception) { /* reported when finishing */ }
        TryFinish();
        return _bundle;
    }

    private void TryFinish()
    {
        if (isDone || !_work.IsCompleted) { return; }
        if (_work.IsCompletedSuccessfully)
        {
            _bundle = AssetBundle.Register(_source, _work.Result);
        }
        else
        {
            var e = _work.Exception?.GetBaseException();
            Debug.LogError($"Unable to open archive file: {_source} ({e?.Message})");
        }
        Complete();
    }
}
