/*
 * Compares SavedFiles, the listed set of files in the save folder, with the real disk, then checks
 * that the set stays right when files change. The first tests ask the set directly. The last one
 * loads a bundle, lets one of four writers add or remove the saved copy, and loads it again to see
 * whether the saved or the packaged content answers. A test server, started before each test,
 * supplies the bytes for the two download writers.
 */
using Engine.Bundles;
using ServerKit;

namespace Host.Tests.Resources;

/// <summary>
/// The saved-file set answers as the disk does, and the host's writers keep it so after the save
/// folder was listed: a bundle saved or removed while the game runs is located where it now is.
/// </summary>
[Collection(EngineGlobalsCollection.Name)]
public sealed class SavedFilesTests : IAsyncLifetime
{
    /// <summary>
    /// The text "saved" differs from the "packaged" text in the release, so the loaded text tells
    /// which copy was opened.
    /// </summary>
    private static readonly byte[] SavedCopy = new BundleBuilder("game/res/d.ab").AddText("assets/d.txt", "saved").Build();
    private readonly ResourceFixture _f = new();
    private TestServer _server = null!;

    /// <summary>
    /// Every path under /res/ gets the same bytes, so the listed bundle name need not be known when
    /// the server starts.
    /// </summary>
    public async Task InitializeAsync() => _server = await TestServer.StartAsync(r => r.MapPrefix("/res/", Faults.Bytes(SavedCopy)));

    public async Task DisposeAsync()
    {
        if (DownloadManager.HasInstance)
        {
            // The manager is freed before the fixture and the server that its downloads may use
            // are disposed.
            DownloadManager.Instance.Free();
            DownloadManager.Release();
        }
        _f.Dispose();
        await _server.DisposeAsync();
    }

    private string Save(string relative, string text = "x") =>
        ContentSandbox.Write(_f.SaveDir, relative, System.Text.Encoding.UTF8.GetBytes(text));

    [Fact]
    public void The_listing_answers_every_path_as_the_disk_does()
    {
        Save("game/res/a_1.ab");
        Save("top.ab");
        Save(".hidden/b.ab");
        Save("game/.c.ab");
        // A folder named like a bundle: File.Exists says false for it, so the listing must not
        // count it as a file.
        Directory.CreateDirectory(Path.Combine(_f.SaveDir, "game/folder.ab"));
        var elsewhere = _f.Content.File("elsewhere");
        ContentSandbox.Write(elsewhere, "d.ab", [1]);
        // Creating links on Windows can need extra rights. Without them the linked questions name
        // nothing, and both sides answer false.
        if (!OperatingSystem.IsWindows())
        {
            Directory.CreateSymbolicLink(Path.Combine(_f.SaveDir, "linked"), elsewhere);
            File.CreateSymbolicLink(Path.Combine(_f.SaveDir, "file-link.ab"), Path.Combine(elsewhere, "d.ab"));
            File.CreateSymbolicLink(Path.Combine(_f.SaveDir, "dangling.ab"), Path.Combine(elsewhere, "none.ab"));
            // A link back to the save folder: the listing must neither loop nor miss what lies behind it.
            Directory.CreateSymbolicLink(Path.Combine(_f.SaveDir, "game/loop"), _f.SaveDir);
        }
        string[] questions =
        [
            "game/res/a_1.ab", "top.ab", ".hidden/b.ab", "game/.c.ab", "game/folder.ab", "game/res", "game",
            "linked/d.ab", "linked/none.ab", "game/loop/top.ab", "game/loop/game/loop/top.ab", "game/loop/none.ab", "file-link.ab", "dangling.ab", "game/res/none.ab", "none.ab", "TOP.ab",
            "game//res/a_1.ab", "./top.ab", "game/./res/a_1.ab", "game/res/a_1.ab/", "game\\res\\a_1.ab",
        ];

        // The answers are fixed by ToList before the disk is asked, and IsListed is checked
        // afterwards to prove that a listing was in place.
        var answers = questions.Select(q => (q, SavedFiles.Contains(q))).ToList();

        Assert.True(SavedFiles.IsListed);
        // The expected answers come from the running system, so "TOP.ab" and the backslash path
        // follow its own rules on case and separators.
        Assert.Equal(questions.Select(q => (q, File.Exists(Path.Join(_f.SaveDir, q)))), answers);
        // The table holds both answers, so agreeing with the disk says something.
        Assert.Contains(answers, a => a.Item2);
        Assert.Contains(answers, a => !a.Item2);
    }

    [Fact]
    public void A_new_save_folder_is_listed_afresh_and_a_change_outside_the_save_folder_is_ignored()
    {
        Save("a.ab");
        Assert.True(SavedFiles.Contains("a.ab"));
        var outside = ContentSandbox.Write(_f.PackagedDir, "b.ab", [1]);
        // The file exists, but only in the packaged folder. Reporting it must not put "b.ab" into
        // the saved set.
        SavedFiles.Changed(outside);
        Assert.False(SavedFiles.Contains("b.ab"));

        var other = _f.Content.File("other-save");
        ContentSandbox.Write(other, "b.ab", [1]);
        // Nothing but the path changes here. The set must notice it by itself and drop the old
        // folder's "a.ab".
        Application.persistentDataPath = other;
        Assert.False(SavedFiles.Contains("a.ab"));
        Assert.True(SavedFiles.Contains("b.ab"));
    }

    public enum Writer { DownloadSync, DownloadTask, WriteAsync, CleanSaveVer }

    [Theory]
    [InlineData(Writer.DownloadSync)]
    [InlineData(Writer.DownloadTask)]
    [InlineData(Writer.WriteAsync)]
    [InlineData(Writer.CleanSaveVer)]
    public void A_bundle_saved_or_removed_after_the_listing_is_located_where_it_now_is(Writer writer)
    {
        _f.WriteRelease(_f.PlatformDir, ("game/res/d.ab", [], b => b.AddText("assets/d.txt", "packaged")));
        var listed = _f.Paths["game/res/d.ab"];
        var savedCopy = SavedCopy;
        var saved = Path.Combine(_f.SaveDir, listed);
        // CleanSaveVer starts with a saved copy and its list in place and ends on the packaged
        // one. The other writers go the opposite way.
        if (writer == Writer.CleanSaveVer)
        {
            ContentSandbox.Write(_f.SaveDir, listed, savedCopy);
            File.WriteAllText(Path.Combine(_f.SaveDir, "version.txt"), File.ReadAllText(Path.Combine(_f.PlatformDir, "version.txt")));
        }
        _f.Mgr.LoadManifest();
        // This load looks the bundle up before the writer acts, so a set that was not kept up to
        // date would give the old place later.
        var before = Text(listed);
        Assert.False(File.Exists(saved + ".tmp"));

        var server = _server;
        var done = false;
        switch (writer)
        {
            case Writer.DownloadSync:
                _f.Mgr.StartRoutine(DownloadManager.DownloadSync(server.Url("res/" + listed), saved, savedCopy.Length, () => done = true, e => Assert.Fail(e), null));
                break;
            case Writer.DownloadTask:
                var task = new DownloadTask { resUrl = server.Url("res/"), destPath = _f.SaveDir + "/", onResult = ok => done = ok };
                task.SetDownloadList([listed], [savedCopy.Length]);
                task.totalSize = savedCopy.Length;
                DownloadManager.Instance.Init(new SceneObject("AppRoot"));
                DownloadManager.Instance.SetDownloadType(DownloadType.HttpClient);
                DownloadManager.Instance.StartDownload(task);
                break;
            case Writer.WriteAsync:
                // The task is dropped on purpose: the callback sets done, which lets one wait
                // below serve each writer.
                _ = Utilities.WriteAsync(saved, savedCopy, () => done = true, (_, e) => Assert.Fail(e.Message));
                break;
            case Writer.CleanSaveVer:
                Bootstrap.CleanSaveVer();
                done = true;
                break;
        }
        _f.Loop.StepUntil(() => done, "the writer did not finish");
        // The bundle must be unloaded first, or the copy already in memory could answer the second
        // load and hide where the file is now.
        _f.Mgr.UnloadAssetBundleFile("game/res/d.ab", true);

        // The pair is the text before and after the writer, so it also proves that the starting
        // place was the intended one.
        Assert.Equal(writer == Writer.CleanSaveVer ? ("saved", "packaged") : ("packaged", "saved"), (before, Text(listed)));
        Assert.DoesNotContain(_f.Console.Entries, e => e.Type == LogType.Error);
    }

    private string? Text(string listed) => (_f.Mgr.Load("assets/d.txt", listed, null) as TextAsset)?.text;
}
