namespace ZU;

/// <summary>A report handler for a custom log report from Lua; <paramref name="logRecord"/> is null for those.</summary>
public delegate void UploadCustomLog(string title, string content, LogRecord? logRecord);
