namespace ServerKit;

/// <summary>One request as the server saw it, for tests that count attempts or check what was sent.</summary>
/// <param name="Method">The HTTP method.</param>
/// <param name="Path">The path, without the query.</param>
/// <param name="Query">The query string including "?", or empty.</param>
/// <param name="Headers">Request headers (names lower-case; repeated headers joined with ", ").</param>
/// <param name="Body">The request body (possibly cut at the recording limit).</param>
public sealed record RequestRecord(string Method, string Path, string Query, IReadOnlyDictionary<string, string> Headers, byte[] Body);
