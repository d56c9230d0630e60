/*
 * Compares JSON elements structurally, recursing through arrays and objects. Same decides equality
 * and hands numbers to Compare, while Comparer exposes Same and Hash to hash-based collections.
 * Hash must give equal results for elements Same accepts as equal, so a change to one usually
 * needs a matching change to the other.
 */
using System.Text.Json;

namespace LuaBridge.Modules.Json;

/// <summary>Equality and order of JSON values as a schema sees them: numbers by value (1 equals 1.0),
/// object members in any order.</summary>
internal static class JsonValues
{
    public static IEqualityComparer<JsonElement> Comparer { get; } = new ValueComparer();

    public static bool Same(JsonElement a, JsonElement b)
    {
        if (a.ValueKind != b.ValueKind)
            return false;
        switch (a.ValueKind)
        {
            case JsonValueKind.Number:
                return Compare(a, b) == 0;
            case JsonValueKind.String:
                return a.ValueEquals(b.GetString());
            case JsonValueKind.Array:
                // Equal lengths are settled first, so the paired loop below cannot stop early on
                // the shorter array.
                if (a.GetArrayLength() != b.GetArrayLength())
                    return false;
                using (var x = a.EnumerateArray().GetEnumerator())
                using (var y = b.EnumerateArray().GetEnumerator())
                {
                    while (x.MoveNext() && y.MoveNext())
                    {
                        if (!Same(x.Current, y.Current))
                            return false;
                    }
                }
                return true;
            case JsonValueKind.Object:
                // Counts a's members up and b's down: {"a":1} against {"a":1,"b":2} ends at -1, so
                // they differ although each member of a was matched.
                int count = 0;
                foreach (JsonProperty p in a.EnumerateObject())
                {
                    count++;
                    if (!b.TryGetProperty(p.Name, out JsonElement other) || !Same(p.Value, other))
                        return false;
                }
                foreach (JsonProperty _ in b.EnumerateObject())
                    count--;
                return count == 0;
            // True and False are separate kinds, so for booleans and null the kind check above has
            // already decided.
            default:
                return true;
        }
    }

    /// <summary>Orders two numbers: integers exactly, anything else as doubles.</summary>
    public static int Compare(JsonElement a, JsonElement b)
    {
        // Doubles would merge 9007199254740993 with 9007199254740992, hence the exact path; 1
        // against 1.0 fails TryGetInt64 and falls through to doubles.
        if (JsonSchema.IsIntegerText(a) && JsonSchema.IsIntegerText(b) && a.TryGetInt64(out long x) && b.TryGetInt64(out long y))
            return x.CompareTo(y);
        return a.GetDouble().CompareTo(b.GetDouble());
    }

    public static bool IsMultiple(JsonElement value, JsonElement step)
    {
        if (JsonSchema.IsIntegerText(value) && JsonSchema.IsIntegerText(step) && value.TryGetInt64(out long v) && step.TryGetInt64(out long s))
            return v % s == 0;
        // 0.3 / 0.1 gives 2.9999999999999996, about 4e-16 from 3 and well within the tolerance; an
        // infinite or NaN quotient yields false.
        double q = value.GetDouble() / step.GetDouble();
        // a tolerance for binary fractions: 0.3 is a multiple of 0.1
        return double.IsFinite(q) && Math.Abs(q - Math.Round(q)) <= 1e-9 * Math.Max(1, Math.Abs(q));
    }

    private static int Hash(JsonElement v)
    {
        switch (v.ValueKind)
        {
            case JsonValueKind.Number:
                // Hashed as a double even for integers, so 1 and 1.0 agree; large integers that
                // collide here are still told apart by Equals.
                return v.GetDouble().GetHashCode();
            case JsonValueKind.String:
                return v.GetString()!.GetHashCode(StringComparison.Ordinal);
            case JsonValueKind.Array:
            {
                // Order-sensitive, as array equality is.
                var h = new HashCode();
                foreach (JsonElement item in v.EnumerateArray())
                    h.Add(Hash(item));
                return h.ToHashCode();
            }
            case JsonValueKind.Object:
            {
                // Member hashes are added because a sum ignores order, matching the lookup by name
                // in Same.
                int h = 17;
                foreach (JsonProperty p in v.EnumerateObject())
                    h += HashCode.Combine(p.Name.GetHashCode(StringComparison.Ordinal), Hash(p.Value));
                return h;
            }
            default:
                return (int)v.ValueKind;
        }
    }

    private sealed class ValueComparer : IEqualityComparer<JsonElement>
    {
        public bool Equals(JsonElement a, JsonElement b) => Same(a, b);

        public int GetHashCode(JsonElement v) => Hash(v);
    }
}
