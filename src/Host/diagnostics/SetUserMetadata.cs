namespace ZU;

/// <summary>A report handler for one item of user metadata.</summary>
public delegate void SetUserMetadata(string key, string value);
