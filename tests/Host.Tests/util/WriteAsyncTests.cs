/*
 * Checks the text and byte forms of Utilities.WriteAsync against real files in a temporary folder.
 * Success must replace the whole file and call the finish callback once; failure must be logged
 * and passed to the error callback. In both cases the returned task completes normally, so callers
 * learn of a failure through the callback and not from await.
 */
using System.Collections;
using System.Text;

namespace Host.Tests.Util;

[Collection(EngineGlobalsCollection.Name)]
public sealed class WriteAsyncTests : IDisposable
{
    private readonly TempDir _dir = new();

    public void Dispose() => _dir.Dispose();

    [Fact]
    public async Task Text_replaces_the_file_and_calls_on_finish()
    {
        var path = _dir.File("sub/deeper/version.txt");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        // The old text is longer than the new one, so a write that did not shorten the file would
        // leave a tail behind.
        await File.WriteAllTextAsync(path, "old content that is longer");
        var finished = 0;
        await Utilities.WriteAsync(path, "新的 1.2.3", new UTF8Encoding(false), () => finished++, e => Assert.Fail(e.ToString()));
        Assert.Equal(1, finished);
        Assert.Equal("新的 1.2.3", await File.ReadAllTextAsync(path));
        // Exactly one file in the folder means that no temporary file is left beside the target.
        Assert.Single(Directory.GetFiles(Path.GetDirectoryName(path)!));
    }

    [Fact]
    public async Task Bytes_create_folders_and_replace()
    {
        var path = _dir.File("a/b/c.bin");
        var finished = 0;
        // The folders a/b do not exist yet, so the method has to create them. The second call
        // leaves out the error callback, which is optional.
        await Utilities.WriteAsync(path, new byte[] { 1, 2, 3, 4 }, () => finished++, (f, e) => Assert.Fail(e.ToString()));
        await Utilities.WriteAsync(path, new byte[] { 9 }, () => finished++);
        Assert.Equal(2, finished);
        Assert.Equal(new byte[] { 9 }, await File.ReadAllBytesAsync(path));
    }

    [Fact]
    public async Task Failures_are_logged_and_reported_and_the_task_completes()
    {
        var blocker = _dir.File("file");
        await File.WriteAllTextAsync(blocker, "x");
        // The parent of this path is a file, so neither the folder nor the target can be created.
        var target = Path.Combine(blocker, "child.txt");
        using var console = new ConsoleCapture();
        Exception? textError = null;
        (string, Exception)? byteError = null;

        // The text form reports only the exception, while the byte form also passes the path.
        await Utilities.WriteAsync(target, "x", Encoding.UTF8, () => Assert.Fail("finished"), e => textError = e);
        await Utilities.WriteAsync(target, new byte[1], () => Assert.Fail("finished"), (f, e) => byteError = (f, e));

        Assert.NotNull(textError);
        Assert.Equal(target, byteError!.Value.Item1);
        var errors = console.With("  WriteAsync  Failed : " + target);
        // One log entry for each call: a failure is logged even when a callback handles it.
        Assert.Equal(2, errors.Count);
        Assert.All(errors, e => Assert.Equal(Engine.LogType.Error, e.Type));
        Assert.StartsWith("  WriteAsync  Failed : " + target + " , Error: ", errors[0].Text);
    }

    [Fact]
    public async Task A_throwing_callback_does_not_fault_the_task()
    {
        using var console = new ConsoleCapture();
        // The callback runs after the write, so its exception is logged and the file is there all
        // the same.
        await Utilities.WriteAsync(_dir.File("ok.txt"), "x", Encoding.UTF8, () => throw new InvalidOperationException("wa-callback"));
        Assert.Single(console.With("wa-callback"));
        Assert.True(File.Exists(_dir.File("ok.txt")));
    }
}
