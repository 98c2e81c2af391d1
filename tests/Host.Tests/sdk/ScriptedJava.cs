/*
 * Replaces the Java side of an Android phone with objects whose answers are given by delegates and
 * settable properties. Production code enters through AndroidJava.Bridge, fetches the activity or
 * the SDK object by a static call or field, and then calls methods on the IAndroidJavaObject it
 * received. Calls on the SDK object end in SdkCall, which records them and sends any answer
 * through AndroidJava.SendMessage, so results arrive as messages and not as return values. The
 * object name given in "initSdk" is the address for all later answers, so no request is answered
 * before that call. Most names outside the script throw, which makes an unexpected Java call
 * visible.
 */
namespace Host.Tests.Sdk;

/// <summary>A Java object whose methods and fields are answered by a script.</summary>
internal sealed class ScriptedJavaObject(string className, Func<string, object?[], object?> call) : IAndroidJavaObject
{
    public Dictionary<string, object?> Fields { get; } = new();
    public string ClassName { get; } = className;
    public bool Disposed { get; private set; }

    public void Call(string methodName, params object?[] args) => call(methodName, args);

    /// <summary>
    /// The cast unboxes, so the script must return exactly the type asked for: a boxed long read as
    /// int throws InvalidCastException, and null read as a value type throws too.
    /// </summary>
    public T? Call<T>(string methodName, params object?[] args) => (T?)call(methodName, args);

    /// <summary>
    /// Fields are kept apart from the method script, and reading one that was not set throws
    /// KeyNotFoundException.
    /// </summary>
    public T? Get<T>(string fieldName) => (T?)Fields[fieldName];

    public void Set<T>(string fieldName, T value) => Fields[fieldName] = value;

    public void Dispose() => Disposed = true;
}

/// <summary>
/// The Android side of the phone, scripted: the engine's activity with its locale, the secure
/// settings, external storage, the Java runtime, and a stand-in for the publisher's SDK class that
/// answers like the real one: after "initSdk" it reports its initialisation, and every request with
/// a result name is answered later by a message to the scene object named in "initSdk".
/// </summary>
internal sealed class ScriptedJava : IAndroidJavaBridge
{
    /// <summary>Java method of each request and the reporting method its answer goes to.</summary>
    public static readonly Dictionary<string, string> Answers = new()
    {
        ["login"] = "OnLoginCallback",
        ["logout"] = "OnLogoutCallback",
        ["switchAccount"] = "OnSwitchAccountCallback",
        ["bindAccount"] = "OnBindAccountCallback",
        ["pay"] = "OnPayCallback",
        ["exit"] = "OnExitCallback",
        ["share"] = "OnShareCallback",
        ["plugin"] = "OnPluginCallback",
        ["getInfo"] = "OnGetInfoCallback",
    };

    /// <summary>
    /// When false, "getInstance" throws, as for a package built without the SDK class.
    /// </summary>
    public bool HasSdkClass { get; set; } = true;
    /// <summary>
    /// When false, "initSdk" is recorded but not reported, so a test can send "OnInitCallback"
    /// itself through Push at a moment it chooses.
    /// </summary>
    public bool InitReports { get; set; } = true;
    public string? AndroidId { get; set; } = "a1b2c3d4e5f60718";
    public bool SettingsFail { get; set; }
    public string Language { get; set; } = "en";
    public string Country { get; set; } = "US";
    public bool StorageMounted { get; set; } = true;
    /// <summary>
    /// The sizes are long because they are boxed and then unboxed by Call&lt;T&gt;, which does not
    /// convert between number types.
    /// </summary>
    public long TotalBytes { get; set; } = 2000;
    public long AvailableBytes { get; set; } = 1000;
    public long TotalMemory { get; set; } = 40;
    public long FreeMemory { get; set; } = 30;
    public bool RuntimeFails { get; set; }

    /// <summary>Durations of the vibrations asked of the phone's vibrator.</summary>
    public List<long> Vibrations { get; } = new();

    /// <summary>Answer text per Java method; the default names the method and the arguments.</summary>
    public Dictionary<string, string> Results { get; } = new();

    /// <summary>Every instance call on the SDK object: method and arguments.</summary>
    public List<(string Method, object?[] Args)> SdkCalls { get; } = new();

    /// <summary>
    /// Null until "initSdk" has run. Until then SdkCall sends no answers, and Push falls back to
    /// the name "SdkManager".
    /// </summary>
    public string? TargetObject { get; private set; }

    public ScriptedJavaObject Activity { get; }

    /// <summary>
    /// The delegates read the properties when they are called, so a test may change Language or
    /// Country after construction and the next call sees it.
    /// </summary>
    public ScriptedJava()
    {
        var locale = new ScriptedJavaObject("java.util.Locale", (m, _) => m switch
        {
            "getLanguage" => Language,
            "getCountry" => Country,
            _ => throw new InvalidOperationException("no method " + m),
        });
        var configuration = new ScriptedJavaObject("android.content.res.Configuration", (m, _) => throw new InvalidOperationException("no method " + m));
        configuration.Fields["locale"] = locale;
        var resources = new ScriptedJavaObject("android.content.res.Resources", (m, _) => m == "getConfiguration" ? configuration : throw new InvalidOperationException("no method " + m));
        var resolver = new ScriptedJavaObject("android.content.ContentResolver", (m, _) => throw new InvalidOperationException("no method " + m));
        // The assertion rejects any method but "vibrate", and the duration must be passed as a
        // long or the cast fails.
        var vibrator = new ScriptedJavaObject("android.os.Vibrator", (m, a) =>
        {
            Assert.Equal("vibrate", m);
            Vibrations.Add((long)a[0]!);
            return null;
        });
        // A system service other than "vibrator" falls through to the last arm and throws, like an
        // unknown method.
        Activity = new ScriptedJavaObject("android.app.Activity", (m, a) => m switch
        {
            "getContentResolver" => resolver,
            "getResources" => resources,
            "getSystemService" when (string?)a[0] == "vibrator" => vibrator,
            _ => throw new InvalidOperationException("no method " + m),
        });
        Sdk = new ScriptedJavaObject("com.quillbarn.SdkHelper", SdkCall);
    }

    public ScriptedJavaObject Sdk { get; }

    /// <summary>A message the Java side sends on its own (for example a logout from the user centre).</summary>
    public void Push(string method, string text) => AndroidJava.SendMessage(TargetObject ?? "SdkManager", method, text);

    private object? SdkCall(string method, object?[] args)
    {
        // Recorded before anything else, so a call counts even when it gets no answer or a later
        // check fails.
        SdkCalls.Add((method, args));
        if (method == "initSdk")
        {
            Assert.Same(Activity, args[0]);
            // The name must be stored before the report below, which is addressed to it.
            TargetObject = (string)args[1]!;
            if (InitReports)
            {
                AndroidJava.SendMessage(TargetObject, "OnInitCallback", "{\"code\":0}");
            }
            return null;
        }
        // Methods without an entry in Answers, such as "help" or "setCallback", are only recorded.
        if (Answers.TryGetValue(method, out var reporter) && TargetObject != null)
        {
            // The default text lets a test see which request was answered: "share" with m and d
            // gives "share:m,d", and "logout" without arguments gives "logout:".
            var text = Results.TryGetValue(method, out var r) ? r : method + ":" + string.Join(",", args);
            AndroidJava.SendMessage(TargetObject, reporter, text);
        }
        return null;
    }

    /// <summary>
    /// Goes through the generic version, so a static call that is not in the script throws here as
    /// well.
    /// </summary>
    public void CallStatic(string className, string methodName, params object?[] args) => CallStatic<object>(className, methodName, args);

    public T? CallStatic<T>(string className, string methodName, params object?[] args)
    {
        // Declaring the result as object gives arms of different types a common type; the cast to
        // T follows at the end. The delegates for memory read TotalMemory and FreeMemory at each
        // call, not when the runtime object is made.
        object? result = (className, methodName) switch
        {
            ("com.quillbarn.SdkHelper", "getInstance") => HasSdkClass ? Sdk : throw new InvalidOperationException("ClassNotFoundException: com.quillbarn.SdkHelper"),
            ("android.provider.Settings$Secure", "getString") => SettingsFail ? throw new InvalidOperationException("SecurityException: settings denied") : AndroidId,
            ("android.os.Environment", "getExternalStorageState") => StorageMounted ? "mounted" : "removed",
            ("android.os.Environment", "getExternalStorageDirectory") => new ScriptedJavaObject("java.io.File", (m, _) => m == "getPath" ? "/storage/emulated/0" : null),
            ("java.lang.Runtime", "getRuntime") => RuntimeFails ? throw new InvalidOperationException("runtime unavailable") : new ScriptedJavaObject("java.lang.Runtime", (m, _) => m switch
            {
                "totalMemory" => TotalMemory,
                "freeMemory" => FreeMemory,
                _ => null,
            }),
            _ => throw new InvalidOperationException("no static method " + className + "." + methodName),
        };
        return (T?)result;
    }

    /// <summary>
    /// The detour through object is needed because C# does not allow a direct cast from a concrete
    /// type to an unconstrained T.
    /// </summary>
    public T? GetStatic<T>(string className, string fieldName) => (className, fieldName) switch
    {
        (AndroidJava.PlayerActivityClass, "currentActivity") => (T)(object)Activity,
        ("android.os.Environment", "MEDIA_MOUNTED") => (T)(object)"mounted",
        _ => throw new InvalidOperationException("no static field " + className + "." + fieldName),
    };

    public IAndroidJavaObject NewObject(string className, params object?[] args)
    {
        // Only file system statistics may be created, and only for the path that the scripted
        // storage directory returns from "getPath".
        Assert.Equal("android.os.StatFs", className);
        Assert.Equal("/storage/emulated/0", args[0]);
        return new ScriptedJavaObject(className, (m, _) => m switch
        {
            "getTotalBytes" => TotalBytes,
            "getAvailableBytes" => AvailableBytes,
            _ => null,
        });
    }
}
