namespace ZU;

/// <summary>A report handler for a captured error (<paramref name="type"/> is the engine's log type number).</summary>
public delegate void UploadLog(int type, string title, string content, LogRecord logRecord);
