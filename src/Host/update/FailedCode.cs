namespace ZU;

/// <summary>Result of a single-file download.</summary>
public enum FailedCode
{
    None = 0,
    Error = 1,
    SizeError = 2,
    CrcError = 3,
    WriteFailed = 4,
}
