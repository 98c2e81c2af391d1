using Base;

namespace ZU;

/// <summary>The sound of the game's controls: the Lua function <c>GameAudio.Play(name, "Effect")</c>, fetched once per enable.</summary>
internal static class SelectableSound
{
    public const string Channel = "Effect";

    /// <summary>Play <paramref name="name"/> (nothing for an empty name, or when the game has no audio function).</summary>
    public static void Play(ref Action<string, string>? cached, string? name)
    {
        if (string.IsNullOrEmpty(name)) { return; }
        if (cached == null && LuaManager.HasInstance)
        {
            LuaManager.Instance.GetFunction("GameAudio", "Play", out cached);
        }
        cached?.Invoke(name, Channel);
    }

    /// <summary>Report a click to the game's global click hook, when there is one.</summary>
    public static void ReportClick(object control, string kind)
    {
        if (!LuaManager.HasInstance) { return; }
        LuaManager.Instance.GetClickAction()?.Invoke(control, kind);
    }
}
