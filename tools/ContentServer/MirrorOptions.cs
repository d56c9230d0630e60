namespace ContentServer;

/// <summary>One mirror of the content tree.</summary>
/// <param name="Name">Single path segment naming the mirror in "/mirrors/{name}" and in the log.</param>
/// <param name="OwnPort">Also listen on a free 127.0.0.1 port of its own that serves the mirror at its root.</param>
public sealed record MirrorOptions(string Name, bool OwnPort = false);
