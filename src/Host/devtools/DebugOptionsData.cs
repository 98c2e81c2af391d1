/*
 * Gives read access to the debug switches that DebugOptions writes, by calling its GetSwitch with
 * the same key and default as the matching property. Nothing is cached, so a reader sees a change
 * on its next call.
 */
namespace ZU;

/// <summary>The stored debug switches as plain readers for the Lua game code (each with the switch's default).</summary>
public static class DebugOptionsData
{
    /// <summary>
    /// True until someone switches it off, since the default applies while the key is missing.
    /// </summary>
    public static bool IsHotConfigEnable() => DebugOptions.GetSwitch("EnableHotConfig", true);
    public static bool IsArgsCheckEnable() => DebugOptions.GetSwitch("ArgsCheck", true);
    public static bool IsShowTileMapEnable() => DebugOptions.GetSwitch("TileMapConfig", false);
    public static bool IsShowTileLoverRoomMapEnable() => DebugOptions.GetSwitch("LoverRoomTileMapConfig", false);
    public static bool IsShowDebugInfo() => DebugOptions.GetSwitch("KelDebugInfoConfig", false);
    public static bool IsHintResLoadFailed() => DebugOptions.GetSwitch("KelResLoadFailedHint", false);
    public static bool IsUnlockSystemEnable() => DebugOptions.GetSwitch("KelUnlockSystemSwitch", true);
    /// <summary>
    /// Stays false until the key is stored with a positive number.
    /// </summary>
    public static bool IsODTilePosEnable() => DebugOptions.GetSwitch("ODTilePosSwitch", false);
    public static bool IsODFogEnable() => DebugOptions.GetSwitch("ODFogSwitch", true);
}
