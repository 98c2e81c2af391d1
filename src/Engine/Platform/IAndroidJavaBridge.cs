namespace Engine;

/// <summary>
/// Calls into Java classes on Android by class name. There is no desktop implementation; tests and
/// an Android build supply one through <see cref="AndroidJava.Bridge"/>.
/// </summary>
public interface IAndroidJavaBridge
{
    /// <summary>Call a static method that returns nothing.</summary>
    void CallStatic(string className, string methodName, params object?[] args);

    /// <summary>Call a static method and convert its result to <typeparamref name="T"/>.</summary>
    T? CallStatic<T>(string className, string methodName, params object?[] args);

    /// <summary>Read a static field.</summary>
    T? GetStatic<T>(string className, string fieldName);

    /// <summary>Create an instance of a Java class.</summary>
    IAndroidJavaObject NewObject(string className, params object?[] args);
}

/// <summary>A reference to a Java object; dispose it to release the reference.</summary>
public interface IAndroidJavaObject : IDisposable
{
    string ClassName { get; }
    void Call(string methodName, params object?[] args);
    T? Call<T>(string methodName, params object?[] args);
    T? Get<T>(string fieldName);
    void Set<T>(string fieldName, T value);
}
