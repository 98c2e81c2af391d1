namespace ZU;

/// <summary>One file sent with a user report.</summary>
public sealed record UserReportAttachment(string Name, string FileName, string ContentType, byte[] Data);

/// <summary>
/// A user report being put together: the project it belongs to (empty when the service is not configured),
/// a screenshot, attachments, named numeric or text dimensions, free fields and the device metadata.
/// </summary>
public sealed class UserReport
{
    /// <summary>The service's project; empty means the client has no configuration and the report cannot be sent.</summary>
    public string ProjectIdentifier { get; set; } = "";

    /// <summary>When the report was created (UTC).</summary>
    public DateTimeOffset CreatedAt { get; set; } = DateTimeOffset.UtcNow;

    /// <summary>The screenshot as JPEG bytes (at most the size the client was asked for), or null.</summary>
    public byte[]? Screenshot { get; set; }

    /// <summary>Width and height of <see cref="Screenshot"/>.</summary>
    public (int Width, int Height) ScreenshotSize { get; set; }

    public List<UserReportAttachment> Attachments { get; } = new();

    /// <summary>Dimensions: names and values the service groups reports by, such as "Platform.Version".</summary>
    public List<KeyValuePair<string, string>> Dimensions { get; } = new();

    /// <summary>Fields: free text, such as "Description".</summary>
    public List<KeyValuePair<string, string>> Fields { get; } = new();

    /// <summary>Device metadata, one value per key.</summary>
    public Dictionary<string, string> DeviceMetadata { get; } = new(StringComparer.Ordinal);

    public void AddAttachment(string name, string fileName, string contentType, byte[] data) =>
        Attachments.Add(new UserReportAttachment(name, fileName, contentType, data));

    public void AddDimension(string name, string value) => Dimensions.Add(new(name, value));

    public void AddField(string name, string value) => Fields.Add(new(name, value));
}
