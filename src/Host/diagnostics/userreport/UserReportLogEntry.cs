using Engine;

namespace ZU;

/// <summary>One engine console message as the user-report client recorded it.</summary>
public readonly record struct UserReportLogEntry(string Text, LogType Type, string StackTrace);
