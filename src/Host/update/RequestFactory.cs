using Engine.Networking;

namespace ZU;

/// <summary>Makes a new, unsent engine web request for <paramref name="url"/>; one factory per request kind.</summary>
public delegate WebRequest RequestFactory(string url);
