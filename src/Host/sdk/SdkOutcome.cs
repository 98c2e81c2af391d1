namespace ZU;

/// <summary>How the desktop SDK stand-in answers a request.</summary>
public enum SdkOutcome
{
    /// <summary>The request succeeded (code 0).</summary>
    Success = 0,

    /// <summary>The request failed (code 1).</summary>
    Failure = 1,

    /// <summary>The player cancelled (code 2).</summary>
    Cancel = 2,
}
