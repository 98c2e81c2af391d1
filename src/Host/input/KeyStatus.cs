namespace ZU;

/// <summary>The key state a keyboard callback is registered for.</summary>
public enum KeyStatus
{
    /// <summary>The key went down in this frame.</summary>
    KeyDown = 1,

    /// <summary>The key is held in this frame.</summary>
    Key = 2,

    /// <summary>The key went up in this frame.</summary>
    KeyUp = 3,
}
