using System.Text.RegularExpressions;
using Engine;

namespace Base;

/// <summary>
/// The registry of category loggers. A debug category is on when the pattern stored in the
/// preferences under <see cref="LogSettingSaveKey"/> matches its name (unanchored, case-sensitive);
/// with nothing stored every debug category is off.
/// </summary>
public static class LogMgr
{
    /// <summary>The preference key holding the category pattern.</summary>
    public const string LogSettingSaveKey = "__log_setting_key__";

    // Categories are short names; a pathological pattern must not stall a logging call.
    private static readonly TimeSpan MatchTimeout = TimeSpan.FromMilliseconds(100);

    // Loggers are created from the main thread and from the error reporter's hook on any thread.
    private static readonly object Gate = new();

    private static string? _setting;
    private static string? _runSetting;
    private static Regex? _pattern;
    private static string? _patternSource;
    private static string? _badPattern;

    /// <summary>The one shared sink.</summary>
    public static readonly ConsoleLog ConsoleLog = new();

    /// <summary>Every logger ever requested, by category; entries are never removed.</summary>
    public static readonly Dictionary<string, Logger> Loggers = new(StringComparer.Ordinal);

    /// <summary>The category's logger, created on first request.</summary>
    public static Logger Get(string category)
    {
        category ??= "";
        lock (Gate)
        {
            GetSettingLocked();
            if (!Loggers.TryGetValue(category, out var logger))
            {
                logger = new Logger(CheckEnableLocked(category), ConsoleLog);
                Loggers.Add(category, logger);
            }
            return logger;
        }
    }

    public static void Debug(string category, object? message) => Get(category).Debug(message);
    public static void Debug(string category, object? message, EngineObject? context) => Get(category).Debug(message, context);
    public static void Warn(string category, object? message) => Get(category).Warn(message);
    public static void Warn(string category, object? message, EngineObject? context) => Get(category).Warn(message, context);
    public static void Error(string category, object? message) => Get(category).Error(message);
    public static void Error(string category, object? message, EngineObject? context) => Get(category).Error(message, context);

    /// <summary>The current category pattern (loaded from the preferences on first use; empty when none is stored).</summary>
    public static string GetSetting()
    {
        lock (Gate)
        {
            return GetSettingLocked();
        }
    }

    /// <summary>Replace the pattern, store it in the preferences and re-evaluate every existing logger.</summary>
    public static void RefreshSetting(string? set)
    {
        set ??= "";
        lock (Gate)
        {
            _setting = set;
            // An explicit change from the game or the debug panel ends a per-run override.
            _runSetting = null;
            Engine.Preferences.SetString(LogSettingSaveKey, set);
            Engine.Preferences.Save();
            ReevaluateLocked();
        }
    }

    /// <summary>
    /// Use <paramref name="pattern"/> for this run only (the player's log filter option); the stored
    /// preference is left as it is. Null ends the override.
    /// </summary>
    public static void UseSettingForRun(string? pattern)
    {
        lock (Gate)
        {
            GetSettingLocked();
            _runSetting = pattern;
            ReevaluateLocked();
        }
    }

    /// <summary>Whether debug entries of <paramref name="category"/> pass under the current pattern.</summary>
    public static bool CheckEnable(string category)
    {
        lock (Gate)
        {
            GetSettingLocked();
            return CheckEnableLocked(category ?? "");
        }
    }

    private static string GetSettingLocked()
    {
        _setting ??= Engine.Preferences.GetString(LogSettingSaveKey, "");
        return _runSetting ?? _setting;
    }

    private static void ReevaluateLocked()
    {
        foreach (var (category, logger) in Loggers)
        {
            logger.Refresh(CheckEnableLocked(category), ConsoleLog);
        }
    }

    private static bool CheckEnableLocked(string category)
    {
        var setting = _runSetting ?? _setting ?? "";
        if (setting.Length == 0)
        {
            return false;
        }
        var regex = PatternLocked(setting);
        if (regex == null)
        {
            return false;
        }
        try
        {
            return regex.IsMatch(category);
        }
        catch (RegexMatchTimeoutException)
        {
            return false;
        }
    }

    // A stored pattern that does not parse must not make every logging call throw (it would survive
    // restarts through the preference): it switches every category off and is reported once.
    private static Regex? PatternLocked(string setting)
    {
        if (_patternSource == setting)
        {
            return _pattern;
        }
        _patternSource = setting;
        try
        {
            _pattern = new Regex(setting, RegexOptions.CultureInvariant, MatchTimeout);
        }
        catch (ArgumentException e)
        {
            _pattern = null;
            if (_badPattern != setting)
            {
                _badPattern = setting;
                Engine.Debug.LogWarning("[LogMgr] the log category pattern \"" + setting + "\" is not a valid regular expression (" + e.Message + "); debug output stays off until it is replaced.");
            }
        }
        return _pattern;
    }

    /// <summary>Forget the loaded setting and every logger (tests only; the registry has no reset in the product).</summary>
    internal static void ResetForTests()
    {
        lock (Gate)
        {
            _setting = null;
            _runSetting = null;
            _pattern = null;
            _patternSource = null;
            _badPattern = null;
            Loggers.Clear();
        }
    }
}
