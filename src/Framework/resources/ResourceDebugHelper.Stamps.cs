/*
 * Remembers the server time of each cached copy, so that TryFetch can send a tag the server may
 * answer with 304. Once a new body is in place, TryFetch calls Stamp and then RecordStamp; before
 * the next request StampOf reads the time back. Indexes load on first use and stay in s_indexes
 * until ResetIndexes.
 */
using System.Text;

namespace Tovrell;

// Stamps of local copies: the server's time t (ms since 1970 UTC) split over both file times, plus an index per
// cache folder that survives a read rewriting the access time.
public static partial class ResourceDebugHelper
{
    internal const string IndexName = ".resdebug-index";
    private static readonly Dictionary<string, Dictionary<string, (long Length, long Time)>> s_indexes = new(StringComparer.Ordinal);

    private static void ResetIndexes() => s_indexes.Clear();

    /// <summary>
    /// Both results are whole seconds, so a file system that drops milliseconds loses nothing: t =
    /// 1700000123456 gives write 1700000123000 and access 1700000456000, whose last six digits
    /// carry the 456.
    /// </summary>
    internal static (DateTime LastWrite, DateTime LastAccess) FileTimesOf(long t) =>
        (DateTime.UnixEpoch.AddMilliseconds(t - t % 1000), DateTime.UnixEpoch.AddMilliseconds(t - t % 1_000_000 + t % 1000 * 1000));

    internal static long DecodeFileTimes(DateTime lastWriteUtc, DateTime lastAccessUtc)
    {
        long write = Millis(lastWriteUtc), access = Millis(lastAccessUtc);
        return write + access % 1_000_000 / 1000;
    }

    /// <summary>
    /// Rounds because TotalMilliseconds is a double and may land just under the whole number.
    /// </summary>
    private static long Millis(DateTime utc) =>
        (long)Math.Round((utc.ToUniversalTime() - DateTime.UnixEpoch).TotalMilliseconds, MidpointRounding.ToEven);

    private static void Stamp(string file, long t)
    {
        (DateTime write, DateTime access) = FileTimesOf(t);
        File.SetLastWriteTimeUtc(file, write);
        File.SetLastAccessTimeUtc(file, access);
    }

    /// <summary>The time of the copy: the index's when it knows the copy at its length, else the file times'.</summary>
    internal static long StampOf(string cacheDir, string path, string local)
    {
        var info = new FileInfo(local);
        // A copy whose length differs from the recorded one was changed outside RecordStamp, so
        // its entry is passed over.
        if (IndexOf(cacheDir).TryGetValue(path, out var known) && known.Length == info.Length)
            return known.Time;
        return DecodeFileTimes(info.LastWriteTimeUtc, info.LastAccessTimeUtc);
    }

    private static void RecordStamp(string cacheDir, string path, long length, long t)
    {
        Dictionary<string, (long, long)> index = IndexOf(cacheDir);
        index[path] = (length, t);
        var text = new StringBuilder();
        foreach ((string p, (long l, long time)) in index)
            text.Append(p).Append('\t').Append(l).Append('\t').Append(time).Append('\n');
        // Rewrites the whole index on each call, so the file matches the dictionary.
        Engine.AtomicFile.WriteAllText(Path.Combine(cacheDir, IndexName), text.ToString());
    }

    private static Dictionary<string, (long Length, long Time)> IndexOf(string cacheDir)
    {
        if (s_indexes.TryGetValue(cacheDir, out var index))
            return index;
        index = new Dictionary<string, (long, long)>(StringComparer.Ordinal);
        string file = Path.Combine(cacheDir, IndexName);
        if (File.Exists(file))
        {
            foreach (string line in File.ReadAllLines(file))
            {
                string[] parts = line.Split('\t');
                // A malformed line is skipped, leaving that path to its file times; for a repeated
                // path the last line wins.
                if (parts.Length == 3 && long.TryParse(parts[1], out long l) && long.TryParse(parts[2], out long t))
                    index[parts[0]] = (l, t);
            }
        }
        s_indexes[cacheDir] = index;
        return index;
    }
}
