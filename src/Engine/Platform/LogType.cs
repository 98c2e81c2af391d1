namespace Engine;

/// <summary>Kinds of engine console entries; the numbers are part of the contract with listeners.</summary>
public enum LogType
{
    Error = 0,
    Assert = 1,
    Warning = 2,
    Log = 3,
    Exception = 4,
}
