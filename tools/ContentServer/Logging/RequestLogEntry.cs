namespace ContentServer.Logging;

/// <summary>One answered (or broken off) request.</summary>
/// <param name="Mirror">"" for the main endpoint, else the mirror's name.</param>
/// <param name="Query">The query as received, or only its key names on routes that carry secrets.</param>
/// <param name="Range">The "Range" request header, or "".</param>
/// <param name="Status">Status sent; 0 when the connection was closed before any header.</param>
/// <param name="Bytes">Body bytes written.</param>
/// <param name="Faults">Kinds of the faults applied, joined by ','.</param>
public sealed record RequestLogEntry(
    string Mirror, string Method, string Path, string Query, string Range,
    int Status, long Bytes, TimeSpan Duration, string Faults)
{
    public override string ToString() =>
        $"{(Mirror.Length == 0 ? "main" : Mirror)} {Method} {Path}{Query} range=[{Range}] -> {Status} {Bytes}B {Duration.TotalMilliseconds:F1}ms{(Faults.Length > 0 ? " faults=" + Faults : "")}";
}
