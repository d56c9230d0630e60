/*
 * Checks JSON documents against a schema in two phases. Read parses the schema, and CheckShape
 * walks it, reporting the first bad keyword and filling two tables: compiled patterns by their
 * text and reference targets by their text. Validate then starts a Run, which walks schema and
 * document side by side through Check and only looks things up in those tables. A Run holds what
 * changes during one validation: steps used, the path to the current value, and the first failure.
 * Mismatches travel back as false, while a bad schema or a spent budget is thrown as a
 * LuaModuleException.
 */
using System.Runtime.InteropServices;
using System.Text.Json;
using System.Text.RegularExpressions;

namespace LuaBridge.Modules.Json;

/// <summary>
/// A JSON Schema (draft 4, the draft the followed library validates) read once and checked for shape, so a
/// validation never meets a malformed keyword. References resolve inside the schema ("#", "#/definitions/x").
/// Patterns run on a non-backtracking engine and every validation has a step budget: a hostile schema
/// fails, it never hangs the host.
/// </summary>
internal sealed class JsonSchema
{
    /// <summary>
    /// The starting point of both Validate and Resolve, since a reference is followed from the top
    /// of the schema, not from where it is written.
    /// </summary>
    private readonly JsonElement _root;
    /// <summary>
    /// Keyed by the pattern's text, so "pattern" and "patternProperties" share an entry when they
    /// use the same expression. Filled during Read; Run finds entries with the indexer, which
    /// throws on a missing key, so a new keyword that takes a pattern must call Compile in
    /// CheckShape.
    /// </summary>
    private readonly Dictionary<string, Regex> _patterns = new(StringComparer.Ordinal);
    /// <summary>
    /// Keyed by the reference as it is written, so two spellings of one target take two entries.
    /// Run follows "$ref" through this table and never resolves a pointer itself.
    /// </summary>
    private readonly Dictionary<string, JsonElement> _references = new(StringComparer.Ordinal);

    private JsonSchema(JsonElement root) => _root = root;

    /// <summary>Reads a schema from JSON text; a bad schema fails with the keyword and where it is.</summary>
    public static JsonSchema Read(ReadOnlySpan<byte> text)
    {
        JsonElement root;
        try
        {
            // The depth limit also bounds CheckShape, which calls itself only for values nested in
            // the text.
            var reader = new Utf8JsonReader(text, new JsonReaderOptions { MaxDepth = RapidJsonModule.MaxDepth });
            root = JsonElement.ParseValue(ref reader);
            // ParseValue stops after the first value. This further read returns false at the end
            // of the text; anything but white space there ends in a JsonException, from the reader
            // or from the next line.
            if (reader.Read())
                throw new JsonException("the schema must not be followed by other values");
        }
        catch (JsonException e)
        {
            // The reader's messages end with " LineNumber: ..." and a byte position; the split
            // keeps only the words before that. A message without that suffix passes whole.
            throw new LuaModuleException($"invalid schema: {e.Message.Split(" LineNumber")[0]}");
        }
        var schema = new JsonSchema(root);
        schema.CheckShape(root, "#");
        return schema;
    }

    /// <summary>Validates <paramref name="instance"/> (<paramref name="size"/> bytes of JSON text, which sets
    /// the step budget); on failure gives the keyword that failed and the instance's pointer (a URI fragment).</summary>
    public bool Validate(JsonElement instance, long size, out string keyword, out string pointer)
    {
        // The budget grows with the document: 1,000 bytes of text give 1,000,000 + 64 * 1,000 =
        // 1,064,000 steps. Each call gets its own Run, because its counters and path are good for
        // one validation only.
        var run = new Run(this, BaseSteps + StepsPerByte * size);
        bool valid = run.Check(_root, instance, 0);
        // Nothing is recorded when the document is valid, so the caller then gets "" and "#". A
        // failure at the top of the document also has the pointer "#", so only the result tells
        // the two apart.
        keyword = run.Keyword ?? "";
        pointer = run.Pointer ?? "#";
        return valid;
    }

    // ---- reading the schema ----

    private void CheckShape(JsonElement schema, string at)
    {
        // TryGetProperty, which Check calls on each schema, throws on anything but an object, so
        // other kinds are refused here.
        if (schema.ValueKind != JsonValueKind.Object)
            throw Bad(at, "a schema must be an object");
        foreach (JsonProperty p in schema.EnumerateObject())
        {
            JsonElement v = p.Value;
            // Grows with the descent and names the place in error messages: the member "a/b" under
            // "properties" becomes "#/properties/a~1b".
            string here = at + "/" + JsonPointer.Escape(p.Name);
            // Names without a case, such as "title", are passed over, so they neither fail nor
            // have an effect. A keyword added to Run needs its shape check here, because Run reads
            // values without testing their kind.
            switch (p.Name)
            {
                case "type":
                    // One name or a non-empty list of names. Unknown names must be stopped here,
                    // because IsOfType treats whatever it does not list as "string".
                    bool known = v.ValueKind == JsonValueKind.String ? IsType(v)
                        : v.ValueKind == JsonValueKind.Array && v.GetArrayLength() > 0 && v.EnumerateArray().All(IsType);
                    if (!known)
                        throw Bad(here, "must name types");
                    break;
                case "minimum" or "maximum":
                    Expect(v, JsonValueKind.Number, here);
                    break;
                case "multipleOf":
                    // The kind is tested first, as GetDouble throws on a value that is not a
                    // number. Zero and negative steps are refused.
                    if (v.ValueKind != JsonValueKind.Number || v.GetDouble() <= 0)
                        throw Bad(here, "must be a number above 0");
                    break;
                case "exclusiveMinimum" or "exclusiveMaximum" or "uniqueItems":
                    if (v.ValueKind is not (JsonValueKind.True or JsonValueKind.False))
                        throw Bad(here, "must be a boolean");
                    break;
                case "minLength" or "maxLength" or "minItems" or "maxItems" or "minProperties" or "maxProperties":
                    if (!v.TryGetInt64(out long n) || n < 0 || !IsIntegerText(v))
                        throw Bad(here, "must be an integer of at least 0");
                    break;
                case "pattern":
                    Expect(v, JsonValueKind.String, here);
                    // Compiling while reading makes a bad expression fail when the schema is made,
                    // not at the first document that reaches it.
                    Compile(v.GetString()!, here);
                    break;
                case "enum":
                    if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() == 0)
                        throw Bad(here, "must be a non-empty array");
                    break;
                case "required":
                    if (v.ValueKind != JsonValueKind.Array || v.EnumerateArray().Any(x => x.ValueKind != JsonValueKind.String))
                        throw Bad(here, "must be an array of names");
                    break;
                case "additionalItems" or "additionalProperties":
                    // The two booleans have no schema to walk; Run handles them itself as
                    // "anything" and "nothing".
                    if (v.ValueKind is not (JsonValueKind.True or JsonValueKind.False))
                        CheckShape(v, here);
                    break;
                case "items":
                    // An array gives one schema per position, a single object one schema for all
                    // elements. CheckArray makes the same distinction by kind.
                    if (v.ValueKind == JsonValueKind.Array)
                        CheckEach(v, here);
                    else
                        CheckShape(v, here);
                    break;
                case "properties" or "patternProperties" or "definitions":
                    Expect(v, JsonValueKind.Object, here);
                    // The member names here are the schema's own data, not keywords, so only the
                    // values are walked as schemas. A property called "type" is therefore no
                    // "type" keyword. Under "patternProperties" the name is itself an expression.
                    foreach (JsonProperty sub in v.EnumerateObject())
                    {
                        if (p.Name == "patternProperties")
                            Compile(sub.Name, here);
                        CheckShape(sub.Value, here + "/" + JsonPointer.Escape(sub.Name));
                    }
                    break;
                case "dependencies":
                    Expect(v, JsonValueKind.Object, here);
                    foreach (JsonProperty sub in v.EnumerateObject())
                    {
                        string depAt = here + "/" + JsonPointer.Escape(sub.Name);
                        // An array lists members that must come along with the named one; anything
                        // else must be a schema for the whole object.
                        if (sub.Value.ValueKind == JsonValueKind.Array)
                        {
                            if (sub.Value.EnumerateArray().Any(x => x.ValueKind != JsonValueKind.String))
                                throw Bad(depAt, "must be an array of names or a schema");
                        }
                        else
                            CheckShape(sub.Value, depAt);
                    }
                    break;
                case "allOf" or "anyOf" or "oneOf":
                    if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() == 0)
                        throw Bad(here, "must be a non-empty array of schemas");
                    CheckEach(v, here);
                    break;
                case "not":
                    CheckShape(v, here);
                    break;
                case "$ref":
                    Expect(v, JsonValueKind.String, here);
                    // The target is looked up but not walked from here, so a schema that refers to
                    // itself, as a tree does with "#", does not send CheckShape round in circles.
                    Resolve(v.GetString()!, here);
                    break;
            }
        }
    }

    private void CheckEach(JsonElement array, string at)
    {
        // The position becomes part of the place reported: the second schema of a top-level
        // "allOf" is "#/allOf/1".
        int i = 0;
        foreach (JsonElement sub in array.EnumerateArray())
            CheckShape(sub, $"{at}/{i++}");
    }

    /// <summary>
    /// Finds the target by walking tokens down from the root: "#/definitions/x" gives
    /// "definitions", then "x". A bare "#" gives no tokens and leaves the root itself as the
    /// target.
    /// </summary>
    private void Resolve(string reference, string at)
    {
        if (_references.ContainsKey(reference))
            return;
        if (!reference.StartsWith('#'))
            throw Bad(at, $"reference \"{reference}\" leaves the schema");
        string fragment;
        try { fragment = Uri.UnescapeDataString(reference[1..]); }
        catch (UriFormatException) { throw Bad(at, $"reference \"{reference}\" is not a pointer"); }
        if (!JsonPointer.TryParse(fragment, out string[] tokens))
            throw Bad(at, $"reference \"{reference}\" is not a pointer");
        JsonElement target = _root;
        foreach (string token in tokens)
        {
            // Each arm both moves target one step down and tells whether that step exists. In the
            // array arm the bounds test must come before target[i], which throws when out of
            // range.
            bool found = target.ValueKind switch
            {
                JsonValueKind.Object => target.TryGetProperty(token, out target),
                JsonValueKind.Array => JsonPointer.TryIndex(token, out int i) && i < target.GetArrayLength() && Assign(target[i], out target),
                _ => false,
            };
            if (!found)
                throw Bad(at, $"reference \"{reference}\" finds nothing");
        }
        if (target.ValueKind != JsonValueKind.Object)
            throw Bad(at, $"reference \"{reference}\" is not a schema");
        _references[reference] = target;
    }

    /// <summary>
    /// Turns an assignment into a true condition, so the array arm above can stay one expression.
    /// </summary>
    private static bool Assign(JsonElement value, out JsonElement target)
    {
        target = value;
        return true;
    }

    private void Compile(string pattern, string at)
    {
        if (_patterns.ContainsKey(pattern))
            return;
        try
        {
            // The non-backtracking engine keeps matching time linear in the text's length. In
            // return it refuses constructs such as backreferences and lookarounds with
            // NotSupportedException, which becomes a schema error like a syntax mistake does.
            _patterns[pattern] = new Regex(pattern, RegexOptions.NonBacktracking | RegexOptions.CultureInvariant);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException)
        {
            throw Bad(at, $"pattern \"{pattern}\" is not supported: {e.Message}");
        }
    }

    /// <summary>
    /// The "or" list belongs to the "is" pattern, so the kind test guards all the names; GetString
    /// would throw on a number or an object.
    /// </summary>
    private static bool IsType(JsonElement v) => v.ValueKind == JsonValueKind.String
        && v.GetString() is "array" or "boolean" or "integer" or "null" or "number" or "object" or "string";

    private static void Expect(JsonElement v, JsonValueKind kind, string at)
    {
        if (v.ValueKind != kind)
            throw Bad(at, $"must be of kind {kind.ToString().ToLowerInvariant()}");
    }

    /// <summary>
    /// Builds the exception without throwing it. Callers write "throw Bad(...)", so the compiler
    /// sees that the path ends there.
    /// </summary>
    private static LuaModuleException Bad(string at, string why) => new($"invalid schema at \"{at}\": {why}");

    /// <summary>A number written without fraction or exponent (the decoder's integers).</summary>
    internal static bool IsIntegerText(JsonElement number) =>
        JsonMarshal.GetRawUtf8Value(number).IndexOfAny((byte)'.', (byte)'e', (byte)'E') < 0;

    // ---- one validation ----

    // Enough for every keyword of a large schema on every value, far from what nested alternatives can cost.
    private const long BaseSteps = 1_000_000, StepsPerByte = 64;

    /// <summary>
    /// The changing state of one validation. The schema's tables are read from here but never
    /// written.
    /// </summary>
    private sealed class Run(JsonSchema schema, long maxSteps)
    {
        /// <summary>
        /// Limits nested Check calls, whether they come from document levels, combined schemas or
        /// references. The step budget alone would let {"$ref":"#"} recurse far too deep for the
        /// stack; here it ends as a failure once depth passes 512.
        /// </summary>
        private const int MaxDepth = 512;

        /// <summary>
        /// Unescaped member names and indexes from the document's root to the value being checked.
        /// Whoever adds a token must remove it again, or later failures get a wrong pointer.
        /// </summary>
        private readonly List<string> _path = new();
        private long _steps;
        /// <summary>
        /// A count, not a flag, because alternatives nest: when an "anyOf" inside a "not" is done,
        /// the "not" must still keep failures unrecorded.
        /// </summary>
        private int _quiet;

        public string? Keyword { get; private set; }

        public string? Pointer { get; private set; }

        /// <summary>
        /// Tests one value against one schema, cheapest keywords first, and stops at the first that
        /// fails. The schema's combinations and the per-kind checks call back into it with a larger
        /// depth.
        /// </summary>
        public bool Check(JsonElement s, JsonElement v, int depth)
        {
            // Thrown instead of returned as false, because a "not" around it would turn false into
            // success. The exception ends the whole validation.
            if (++_steps > maxSteps)
                throw new LuaModuleException("schema validation takes too many steps");
            if (depth > MaxDepth)
                return Fail("$ref");
            // In this draft a reference replaces the whole schema it sits in.
            if (s.TryGetProperty("$ref", out JsonElement reference))
                return Check(schema._references[reference.GetString()!], v, depth + 1);
            if (s.TryGetProperty("type", out JsonElement type) && !TypeMatches(type, v))
                return Fail("type");
            if (s.TryGetProperty("enum", out JsonElement values) && !values.EnumerateArray().Any(x => JsonValues.Same(x, v)))
                return Fail("enum");
            // "type", "enum" and the combinations apply to every value. The keywords after this
            // apply only to their own kind, so "minLength" says nothing about a number, and true,
            // false and null have nothing more to pass.
            if (!CheckCombinations(s, v, depth))
                return false;
            return v.ValueKind switch
            {
                JsonValueKind.Number => CheckNumber(s, v),
                JsonValueKind.String => CheckString(s, v),
                JsonValueKind.Array => CheckArray(s, v, depth),
                JsonValueKind.Object => CheckObject(s, v, depth),
                _ => true,
            };
        }

        private bool CheckCombinations(JsonElement s, JsonElement v, int depth)
        {
            if (s.TryGetProperty("allOf", out JsonElement all))
            {
                // Checked without Quietly, so the failure reported is the inner keyword, such as
                // "minimum", and not "allOf".
                foreach (JsonElement sub in all.EnumerateArray())
                {
                    if (!Check(sub, v, depth + 1))
                        return false;
                }
            }
            // One match settles "anyOf", so counting stops at 1. "oneOf" below has to look for a
            // second: with matches at positions 0 and 2 the count reaches 2 and it fails, as it
            // does with 0.
            if (s.TryGetProperty("anyOf", out JsonElement any) && Matches(any, v, depth, stopAt: 1) == 0)
                return Fail("anyOf");
            if (s.TryGetProperty("oneOf", out JsonElement one) && Matches(one, v, depth, stopAt: 2) != 1)
                return Fail("oneOf");
            if (s.TryGetProperty("not", out JsonElement not) && Quietly(not, v, depth))
                return Fail("not");
            return true;
        }

        /// <summary>
        /// Counts the schemas that accept the value, but no further than stopAt, so the result is
        /// exact only below that number.
        /// </summary>
        private int Matches(JsonElement schemas, JsonElement v, int depth, int stopAt)
        {
            int count = 0;
            foreach (JsonElement sub in schemas.EnumerateArray())
            {
                if (Quietly(sub, v, depth) && ++count == stopAt)
                    break;
            }
            return count;
        }

        /// <summary>Checks without reporting: a failing alternative is not the document's fault by itself.</summary>
        private bool Quietly(JsonElement s, JsonElement v, int depth)
        {
            // Raised before and lowered in a finally, so the count is balanced however the check
            // ends.
            _quiet++;
            try { return Check(s, v, depth + 1); }
            finally { _quiet--; }
        }

        private bool CheckNumber(JsonElement s, JsonElement v)
        {
            // "exclusiveMinimum" is only a switch on "minimum" and has no effect alone. With a
            // minimum of 5 and the switch on, 5 itself fails, and the failure is reported as
            // "minimum".
            if (s.TryGetProperty("minimum", out JsonElement min))
            {
                int c = JsonValues.Compare(v, min);
                if (c < 0 || (c == 0 && IsTrue(s, "exclusiveMinimum")))
                    return Fail("minimum");
            }
            if (s.TryGetProperty("maximum", out JsonElement max))
            {
                int c = JsonValues.Compare(v, max);
                if (c > 0 || (c == 0 && IsTrue(s, "exclusiveMaximum")))
                    return Fail("maximum");
            }
            if (s.TryGetProperty("multipleOf", out JsonElement step) && !JsonValues.IsMultiple(v, step))
                return Fail("multipleOf");
            return true;
        }

        private bool CheckString(JsonElement s, JsonElement v)
        {
            string text = v.GetString()!;
            // Counting walks the whole string, so it is done only when one of the limits is
            // present.
            if (s.TryGetProperty("minLength", out JsonElement _) || s.TryGetProperty("maxLength", out JsonElement _))
            {
                // lengths count characters (code points), not UTF-16 units
                long length = text.EnumerateRunes().LongCount();
                if (s.TryGetProperty("minLength", out JsonElement min) && length < min.GetInt64())
                    return Fail("minLength");
                if (s.TryGetProperty("maxLength", out JsonElement max) && length > max.GetInt64())
                    return Fail("maxLength");
            }
            // IsMatch accepts a match anywhere in the text: "b" accepts "abc". A schema that means
            // the whole string has to anchor with ^ and $.
            if (s.TryGetProperty("pattern", out JsonElement pattern) && !schema._patterns[pattern.GetString()!].IsMatch(text))
                return Fail("pattern");
            return true;
        }

        private bool CheckArray(JsonElement s, JsonElement v, int depth)
        {
            int count = v.GetArrayLength();
            if (s.TryGetProperty("minItems", out JsonElement min) && count < min.GetInt64())
                return Fail("minItems");
            if (s.TryGetProperty("maxItems", out JsonElement max) && count > max.GetInt64())
                return Fail("maxItems");
            if (IsTrue(s, "uniqueItems"))
            {
                // Add returns false when the comparer finds an equal element already in the set,
                // so one pass replaces comparing each pair.
                var seen = new HashSet<JsonElement>(JsonValues.Comparer);
                foreach (JsonElement item in v.EnumerateArray())
                {
                    if (!seen.Add(item))
                        return Fail("uniqueItems");
                }
            }
            // Without "items", "additionalItems" is not consulted at all.
            if (!s.TryGetProperty("items", out JsonElement items))
                return true;
            int i = 0;
            foreach (JsonElement item in v.EnumerateArray())
            {
                // With a list of two schemas, elements 0 and 1 take theirs and element 2 falls to
                // "additionalItems". If that is missing or true, nothing later can fail and the
                // loop ends. If it is false, the failure carries the array's own pointer, as no
                // index has been added to the path.
                JsonElement sub;
                if (items.ValueKind == JsonValueKind.Object)
                    sub = items;
                else if (i < items.GetArrayLength())
                    sub = items[i];
                else if (!s.TryGetProperty("additionalItems", out sub) || sub.ValueKind == JsonValueKind.True)
                    break;
                else if (sub.ValueKind == JsonValueKind.False)
                    return Fail("additionalItems");
                if (!Inside(i.ToString(System.Globalization.CultureInfo.InvariantCulture), sub, item, depth))
                    return false;
                i++;
            }
            return true;
        }

        private bool CheckObject(JsonElement s, JsonElement v, int depth)
        {
            int count = 0;
            foreach (JsonProperty _ in v.EnumerateObject())
                count++;
            if (s.TryGetProperty("minProperties", out JsonElement min) && count < min.GetInt64())
                return Fail("minProperties");
            if (s.TryGetProperty("maxProperties", out JsonElement max) && count > max.GetInt64())
                return Fail("maxProperties");
            if (s.TryGetProperty("required", out JsonElement required))
            {
                // A missing member has no place in the document, so the failure points at the
                // object. Presence is what counts: a member whose value is null satisfies
                // "required".
                foreach (JsonElement name in required.EnumerateArray())
                {
                    if (!v.TryGetProperty(name.GetString()!, out _))
                        return Fail("required");
                }
            }
            bool hasProperties = s.TryGetProperty("properties", out JsonElement properties);
            bool hasPatterns = s.TryGetProperty("patternProperties", out JsonElement patterns);
            bool hasAdditional = s.TryGetProperty("additionalProperties", out JsonElement additional);
            foreach (JsonProperty member in v.EnumerateObject())
            {
                // A member must pass its "properties" schema and the schema of each pattern its
                // name matches. "additionalProperties" gets only the names neither of them
                // claimed: with a property "a", a pattern "^x" and false for the rest, "a" and
                // "x1" are judged by their schemas and "b" fails.
                bool matched = false;
                if (hasProperties && properties.TryGetProperty(member.Name, out JsonElement sub))
                {
                    matched = true;
                    if (!Inside(member.Name, sub, member.Value, depth))
                        return false;
                }
                if (hasPatterns)
                {
                    foreach (JsonProperty p in patterns.EnumerateObject())
                    {
                        if (!schema._patterns[p.Name].IsMatch(member.Name))
                            continue;
                        matched = true;
                        if (!Inside(member.Name, p.Value, member.Value, depth))
                            return false;
                    }
                }
                if (matched || !hasAdditional || additional.ValueKind == JsonValueKind.True)
                    continue;
                if (additional.ValueKind == JsonValueKind.False)
                {
                    // The name goes on the path just for the report, which then reads "#/b". It
                    // must come off again, since inside a quiet alternative the run goes on after
                    // this failure.
                    _path.Add(member.Name);
                    Fail("additionalProperties");
                    _path.RemoveAt(_path.Count - 1);
                    return false;
                }
                if (!Inside(member.Name, additional, member.Value, depth))
                    return false;
            }
            if (s.TryGetProperty("dependencies", out JsonElement dependencies))
            {
                foreach (JsonProperty dep in dependencies.EnumerateObject())
                {
                    // A dependency counts only when its member is present: with "a" depending on
                    // ["b"], {} passes and {"a":1} fails. The schema form judges the whole object,
                    // so it calls Check directly and leaves the path alone.
                    if (!v.TryGetProperty(dep.Name, out _))
                        continue;
                    if (dep.Value.ValueKind == JsonValueKind.Array)
                    {
                        foreach (JsonElement name in dep.Value.EnumerateArray())
                        {
                            if (!v.TryGetProperty(name.GetString()!, out _))
                                return Fail("dependencies");
                        }
                    }
                    else if (!Check(dep.Value, v, depth + 1))
                        return false;
                }
            }
            return true;
        }

        /// <summary>
        /// Checks a child value with its token on the path. Fail reads the path at the moment of
        /// failure, so the token can be removed as soon as Check returns.
        /// </summary>
        private bool Inside(string token, JsonElement s, JsonElement v, int depth)
        {
            _path.Add(token);
            try { return Check(s, v, depth + 1); }
            finally { _path.RemoveAt(_path.Count - 1); }
        }

        /// <summary>
        /// A missing flag counts as false.
        /// </summary>
        private static bool IsTrue(JsonElement s, string name) =>
            s.TryGetProperty(name, out JsonElement flag) && flag.ValueKind == JsonValueKind.True;

        private static bool TypeMatches(JsonElement type, JsonElement v)
        {
            // A list of types accepts the value when one of them fits.
            if (type.ValueKind == JsonValueKind.String)
                return IsOfType(type.GetString()!, v);
            foreach (JsonElement t in type.EnumerateArray())
            {
                if (IsOfType(t.GetString()!, v))
                    return true;
            }
            return false;
        }

        /// <summary>
        /// "integer" goes by how the number is written: 1 is an integer and 1.0 is not, though both
        /// are a "number". The last arm stands for "string", the one name left after IsType has
        /// checked the schema.
        /// </summary>
        private static bool IsOfType(string type, JsonElement v) => type switch
        {
            "array" => v.ValueKind == JsonValueKind.Array,
            "boolean" => v.ValueKind is JsonValueKind.True or JsonValueKind.False,
            "integer" => v.ValueKind == JsonValueKind.Number && IsIntegerText(v),
            "null" => v.ValueKind == JsonValueKind.Null,
            "number" => v.ValueKind == JsonValueKind.Number,
            "object" => v.ValueKind == JsonValueKind.Object,
            _ => v.ValueKind == JsonValueKind.String,
        };

        /// <summary>Records the first reported failure; always false.</summary>
        private bool Fail(string keyword)
        {
            // Only the first failure outside alternatives is kept. The pointer is built at once,
            // because the callers remove their tokens on the way back: the path "a/b", "0" gives
            // "#/a~1b/0".
            if (_quiet == 0 && Keyword is null)
            {
                Keyword = keyword;
                Pointer = "#" + string.Concat(_path.Select(t => "/" + JsonPointer.Escape(t)));
            }
            return false;
        }
    }
}
