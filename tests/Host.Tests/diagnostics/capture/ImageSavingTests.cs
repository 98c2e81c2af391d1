/*
 * Checks two ways of saving a picture: SaveImageUtil, which writes a named PNG below the save
 * directory, and SaveImg, which writes a photo to a pictures folder on the desktop or passes a
 * path to a Java activity on Android. The engine's paths, platform and bridge are global, so the
 * constructor redirects them through _engine before the first frame, and Dispose undoes this after
 * each test. Results are read from the disk, from the callback and from the captured console. For
 * Android, BridgeStandIn logs the bridge calls in order, and the test compares that log with the
 * expected sequence.
 */
namespace Host.Tests.Diagnostics.Capture;

/// <summary>Saving pictures into the save directory and the photo folder, on the desktop and through the Java bridge.</summary>
[Collection(EngineGlobalsCollection.Name)]
public sealed class ImageSavingTests : IDisposable
{
    private readonly HeadlessLoop _loop = HeadlessLoop.Running();
    private readonly TempDir _dir = new();
    private readonly Overrides _engine = new();
    private readonly ConsoleCapture _console = new();

    public ImageSavingTests()
    {
        // The two paths get values below the temporary directory at once. Platform and bridge are
        // only registered with their getter and setter, because just the Android test assigns
        // them, and that assignment must not reach later tests.
        _engine.Set(() => Application.persistentDataPath, v => Application.persistentDataPath = v, _dir.File("save"))
            .Set(() => Application.picturesPath, v => Application.picturesPath = v, _dir.File("pictures"))
            .Keep(() => Application.platform, v => Application.platform = v)
            .Keep(() => AndroidJava.Bridge, v => AndroidJava.Bridge = v);
        _loop.Step();
    }

    public void Dispose()
    {
        // The host state is reset first, while the loop, the redirected paths and the temporary
        // directory still exist; the directory goes last because the others may point into it.
        HostState.Reset();
        _console.Dispose();
        _engine.Dispose();
        _loop.Dispose();
        _dir.Dispose();
    }

    private static Texture2D Red()
    {
        var t = new Texture2D(3, 2);
        // A 3x2 texture holds 3 * 2 = 6 pixels, so the array length must follow if the size
        // changes.
        t.SetPixels32(Enumerable.Repeat(new Color32(255, 0, 0, 255), 6).ToArray());
        return t;
    }

    [Fact]
    public void SaveImage_writes_the_png_under_ScreenShotImg_and_calls_back_with_its_path()
    {
        string? path = null;
        SaveImageUtil.Instance.SaveImage(Red(), "a", p => path = p);
        Assert.Equal(_dir.File("save") + "/ScreenShotImg/a.png", path);
        var back = Texture2D.LoadFromFile(path!)!;
        // PNG is lossless, so size and colour can be compared exactly after loading the file back.
        Assert.Equal((3, 2, new Color32(255, 0, 0, 255)), (back.width, back.height, back.GetPixel32(1, 1)));
    }

    /// <summary>
    /// The cases cover a parent step, both kinds of separator, two dots inside a name, a colon and
    /// a control character. The backslash and the colon are refused on every system the test runs
    /// on, not only where the file system gives them a meaning.
    /// </summary>
    [Theory]
    [InlineData("../a")]
    [InlineData("sub/a")]
    [InlineData("sub\\a")]
    [InlineData("a..b")]
    [InlineData("a:b")]
    [InlineData("a\u0001")]
    public void SaveImage_refuses_a_name_that_is_not_a_plain_file_name_without_calling_back(string name)
    {
        var called = false;
        SaveImageUtil.Instance.SaveImage(Red(), name, _ => called = true);
        Assert.False(called);
        Assert.Single(_console.With("[SaveImageUtil] The picture name"));
        // The folder may be missing or present but empty; only an entry inside it fails the test.
        Assert.False(Directory.Exists(_dir.File("save/ScreenShotImg")) && Directory.EnumerateFileSystemEntries(_dir.File("save/ScreenShotImg")).Any());
    }

    [Fact]
    public void SaveImage_with_no_image_or_name_does_nothing()
    {
        var called = false;
        // One argument is missing at a time, so each guard is exercised separately: first a null
        // image with a good name, then a good image with an empty name.
        SaveImageUtil.Instance.SaveImage(null, "a", _ => called = true);
        SaveImageUtil.Instance.SaveImage(Red(), "", _ => called = true);
        Assert.False(called);
        // Plain log lines are allowed here; a warning or an error is not, since missing input
        // counts as nothing to do rather than as a failure.
        Assert.DoesNotContain(_console.Entries, e => e.Type != LogType.Log);
    }

    [Fact]
    public void A_failed_write_warns_and_skips_the_callback()
    {
        // A file where the folder should be: the write cannot happen.
        Directory.CreateDirectory(_dir.File("save"));
        File.WriteAllText(_dir.File("save/ScreenShotImg"), "in the way");
        var called = false;
        SaveImageUtil.Instance.SaveImage(Red(), "a", _ => called = true);
        Assert.False(called);
        Assert.Single(_console.With("[SaveImageUtil] The picture could not be written"));
    }

    [Fact]
    public void SaveImageBySprite_reads_the_screen_at_the_end_of_the_frame_and_saves_it()
    {
        string? path = null;
        var sprite = Sprite.Create(Red(), 1f);
        SaveImageUtil.Instance.SaveImageBySprite(sprite, new Rect(0, 0, 64, 32), "screen", p => path = p);
        // The call only schedules the reading, so the path is still null here and is filled during
        // the following step.
        Assert.Null(path);
        _loop.Step();
        Assert.Equal(_dir.File("save") + "/ScreenShotImg/screen.png", path);
        // The saved size comes from the 64x32 rectangle and not from the 3x2 sprite that was
        // passed in.
        Assert.Equal((64, 32), (Texture2D.LoadFromFile(path!)!.width, Texture2D.LoadFromFile(path!)!.height));
    }

    [Fact]
    public void The_desktop_photo_goes_to_the_pictures_folder_unless_the_setting_names_another()
    {
        Assert.True(SaveImg.SaveImage(Red()));
        Assert.StartsWith(_dir.File("pictures") + Path.DirectorySeparatorChar, SaveImg.LastPath);
        // The file name is generated, so only its shape is pinned: 13 digits and the extension.
        Assert.Matches(@"^\d{13}\.png$", Path.GetFileName(SaveImg.LastPath));
        Assert.True(File.Exists(SaveImg.LastPath));

        // The setting changes between two saves in the same run, which shows that the folder is
        // looked up for each save and not kept from the first one.
        ZutConfig.Instance.Config[SaveImg.PhotoFolderKey] = ConfigValue.From(_dir.File("elsewhere"));
        Assert.True(SaveImg.SaveImage(Red()));
        Assert.StartsWith(_dir.File("elsewhere"), SaveImg.LastPath);
    }

    [Fact]
    public void An_unwritable_photo_folder_answers_false_with_a_warning_naming_it()
    {
        // A plain file stands at the configured path, so no folder can be created or written
        // there.
        File.WriteAllText(_dir.File("blocked"), "a file, not a folder");
        ZutConfig.Instance.Config[SaveImg.PhotoFolderKey] = ConfigValue.From(_dir.File("blocked"));
        Assert.False(SaveImg.SaveImage(Red()));
        var warning = Assert.Single(_console.With("[SaveImg] The photo could not be written to"));
        Assert.Contains(_dir.File("blocked"), warning.Text);
    }

    [Fact]
    public void On_Android_without_the_permission_it_asks_and_hands_the_path_to_the_saving_activity()
    {
        var bridge = new BridgeStandIn(granted: false);
        AndroidJava.Bridge = bridge;
        Application.platform = RuntimePlatform.Android;
        // The answer is false although the path is handed over below, so a caller can't read false
        // as "nothing was started".
        Assert.False(SaveImg.SaveImage(Red()));
        Assert.Equal(
            [
                $"static {SaveImg.PermissionsClass}.hasPermission({SaveImg.WritePermission})",
                $"static {SaveImg.PermissionsClass}.requestPermission({SaveImg.WritePermission})",
                "new com.plumvane.saveimagelibrary.SaveImageActivity()",
            ],
            bridge.Calls.Take(3));
        // The fourth call is matched by pattern because the file name varies; the double slash
        // after DCIM is part of the path that is passed on and is expected literally.
        var call = bridge.Calls[3];
        Assert.Matches(@"^com\.plumvane\.saveimagelibrary\.SaveImageActivity\.getPermissions\(/sdcard/DCIM//\d{13}\.png\)$", call);
        // The Java object has to be released after its one call, so the dispose entry follows
        // directly.
        Assert.Equal("dispose com.plumvane.saveimagelibrary.SaveImageActivity", bridge.Calls[4]);
    }

    /// <summary>
    /// Records each static call, construction, instance call without a result and disposal as one
    /// line of text, so a test can compare both the arguments and the order.
    /// </summary>
    private sealed class BridgeStandIn(bool granted) : IAndroidJavaBridge
    {
        public List<string> Calls { get; } = new();

        public void CallStatic(string className, string methodName, params object?[] args) =>
            Calls.Add($"static {className}.{methodName}({string.Join(",", args)})");

        public T? CallStatic<T>(string className, string methodName, params object?[] args)
        {
            Calls.Add($"static {className}.{methodName}({string.Join(",", args)})");
            // Only a bool question gets the configured answer. The cast goes through object
            // because T is not known to be bool at compile time; other types get their default.
            return typeof(T) == typeof(bool) ? (T)(object)granted : default;
        }

        public T? GetStatic<T>(string className, string fieldName) => default;

        public IAndroidJavaObject NewObject(string className, params object?[] args)
        {
            Calls.Add($"new {className}({string.Join(",", args)})");
            return new JavaObject(className, Calls);
        }

        /// <summary>
        /// Writes into the list of the bridge that made it, so object calls and static calls keep
        /// one common order.
        /// </summary>
        private sealed class JavaObject(string className, List<string> calls) : IAndroidJavaObject
        {
            public string ClassName => className;
            public void Call(string methodName, params object?[] args) => calls.Add($"{className}.{methodName}({string.Join(",", args)})");
            public T? Call<T>(string methodName, params object?[] args) => default;
            public T? Get<T>(string fieldName) => default;
            public void Set<T>(string fieldName, T value) { }
            public void Dispose() => calls.Add("dispose " + className);
        }
    }
}
