namespace ZU;

/// <summary>
/// What code that must not depend on the Lua manager itself (Lua targets, pools, UI widgets) may ask
/// of it; reached through <see cref="RuntimeRef.LuaManager"/>.
/// </summary>
public interface ILuaManager
{
    /// <summary>Run a text chunk under <paramref name="name"/>; its results, or null when it failed (the error is logged).</summary>
    object?[]? SimpleDoString(string chunk, string name = "chunk");

    /// <summary>Run a byte chunk under <paramref name="name"/>; its results, or null when it failed (the error is logged).</summary>
    object?[]? SimpleDoString(byte[] chunk, string name = "chunk");

    /// <summary>Run the script of a module name; its results, or null when it failed.</summary>
    object?[]? SimpleDoScript(string scriptName);

    /// <summary>Run the script "Main", then the global <c>Init</c>.</summary>
    void RunScriptMain();

    /// <summary>The chunk bytes of a script path, or null when none is found.</summary>
    byte[]? LoadScript(string path, bool updatePath);

    /// <summary>Call the global <c>Free</c>.</summary>
    void RunScriptFree();

    /// <summary>Call the global <c>Quit</c>.</summary>
    void RunScriptQuit();

    /// <summary>The per-frame housekeeping and Lua target callbacks.</summary>
    void Tick();

    /// <summary>The function <paramref name="name"/> of the global table <paramref name="tablename"/> as a <typeparamref name="T"/>.</summary>
    bool GetFunction<T>(string tablename, string name, out T? action) where T : Delegate;

    /// <summary>The Lua click callback (selectable element, text); the element is typed loosely until the UI toolkit's selectable exists.</summary>
    Action<object?, string?>? GetClickAction();

    /// <summary>The Lua text-style callback (rich-text label, text); the label is typed loosely until the rich-text label exists.</summary>
    Action<object?, string?>? TextStyleAction();

    /// <summary>Add a per-frame Lua target callback.</summary>
    void AddLuaTargetAction(Action action);

    /// <summary>Remove a per-frame Lua target callback.</summary>
    void RemoveLuaTargetAction(Action action);

    /// <summary>The Lua heap size in kilobytes.</summary>
    int GetMemory();

    /// <summary>A full Lua collection.</summary>
    void FullGc();

    /// <summary>The editor-side source path of a script path.</summary>
    string GetEditorScriptPath(string path);
}
