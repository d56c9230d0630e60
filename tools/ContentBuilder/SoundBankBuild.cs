using System.Text.Json;
using SoundEngine;
using SoundEngine.Formats;

namespace ContentBuilder;

/// <summary>
/// Where the sound banks go: every "*.bank.json" of <paramref name="Folder"/> becomes a bank in the built-in
/// package <paramref name="Package"/>, stored in the main archive under <paramref name="BasePath"/>; the banks
/// named in <paramref name="UpdateBanks"/> also go into the update package <paramref name="UpdateName"/>.
/// </summary>
public sealed record SoundBankDefinition(string Folder, string BasePath, string Package, string? UpdateName, IReadOnlyList<string> UpdateBanks)
{
    /// <summary>Whether the update's banks are in the built-in package too ("builtin": false ships them only as the update).</summary>
    public bool UpdateBanksBuiltin { get; init; } = true;

    /// <summary>The banks of the built-in package, by bank file name.</summary>
    public IEnumerable<KeyValuePair<string, byte[]>> BuiltinBanks(IReadOnlyDictionary<string, byte[]> banks) =>
        UpdateBanksBuiltin ? banks : banks.Where(b => !UpdateBanks.Contains(b.Key[..^".bnk".Length], StringComparer.Ordinal));
}

/// <summary>
/// Compiles bank descriptions into banks. A description names its media (a sound file of the game folder, or a
/// file streamed beside the bank), game parameters with defaults, sounds, switch containers and events; all are
/// addressed by name, and the bank holds the names' ids, so two names of one hash are refused.
/// </summary>
public static class SoundBankBuild
{
    /// <summary>Every bank of the folder, by bank file name ("Main.bnk"), in name order.</summary>
    /// <exception cref="BuildException">A description is malformed, names what it lacks, or two names share an id.</exception>
    public static SortedDictionary<string, byte[]> BuildAll(string gameDirectory, SoundBankDefinition def)
    {
        string folder = GamePath.Resolve(gameDirectory, def.Folder, "\"soundBanks\" \"folder\"");
        if (!Directory.Exists(folder)) throw new BuildException($"{folder}: the sound-bank folder is missing.");
        var banks = new SortedDictionary<string, byte[]>(StringComparer.Ordinal);
        var ids = new Dictionary<uint, string>();
        foreach (string file in Directory.EnumerateFiles(folder, "*.bank.json").Order(StringComparer.Ordinal))
        {
            string name = Path.GetFileName(file)[..^".bank.json".Length];
            Claim(ids, name, file, "bank");
            banks[name + ".bnk"] = BankFile.Write(Compile(gameDirectory, file, ids));
        }
        foreach (string bank in def.UpdateBanks)
            if (!banks.ContainsKey(bank + ".bnk")) throw new BuildException($"\"soundBanks\" \"update\": the bank '{bank}' is not among the descriptions of {folder}.");
        return banks;
    }

    /// <summary>Compiles one description; <paramref name="ids"/> holds the names taken so far, across banks.</summary>
    public static BankData Compile(string gameDirectory, string file, Dictionary<uint, string> ids)
    {
        JsonElement root;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(file), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            root = doc.RootElement.Clone();
        }
        catch (JsonException e)
        {
            throw new BuildException($"{file}: {e.Message}", e);
        }
        var bank = new BankData();
        var local = new Dictionary<uint, string>();
        try
        {
            foreach (var m in Members(root, "media"))
            {
                uint id = Claim(local, m.Name, file, "media");
                if (m.Value.TryGetProperty("streamed", out var streamed))
                {
                    string stream = streamed.GetString() ?? "";
                    if (!BankFile.IsSingleName(stream)) throw new BuildException($"{file}: the streamed file '{stream}' of media '{m.Name}' is not a plain file name.");
                    bank.Media[id] = new BankMedia(id, default, stream);
                    continue;
                }
                string source = GamePath.Resolve(gameDirectory, Text(m.Value, "source", file, m.Name), $"{file} media '{m.Name}'");
                if (!File.Exists(source)) throw new BuildException($"{file}: the media '{m.Name}' reads {source}, which is missing.");
                byte[] bytes = File.ReadAllBytes(source);
                try { AudioClipCheck(bytes, source); }
                catch (InvalidDataException e) { throw new BuildException($"{source}: {e.Message}", e); }
                bank.Media[id] = new BankMedia(id, bytes, null);
            }
            foreach (var p in Members(root, "parameters")) bank.Parameters[Claim(ids, p.Name, file, "game parameter", shared: true)] = p.Value.GetSingle();
            foreach (var s in Members(root, "sounds"))
            {
                uint id = Claim(ids, s.Name, file, "sound");
                string media = Text(s.Value, "media", file, s.Name);
                if (!bank.Media.ContainsKey(ShortId.Compute(media))) throw new BuildException($"{file}: the sound '{s.Name}' plays media '{media}', which the bank does not name.");
                var curves = new List<ParameterCurve>();
                if (s.Value.TryGetProperty("curves", out var cs))
                    foreach (var c in cs.EnumerateArray())
                    {
                        var target = Text(c, "target", file, s.Name) switch
                        {
                            "volume" => CurveTarget.Volume, "pitch" => CurveTarget.Pitch,
                            var t => throw new BuildException($"{file}: the sound '{s.Name}' has a curve on '{t}'; curves drive \"volume\" or \"pitch\"."),
                        };
                        var points = c.GetProperty("points").EnumerateArray().Select(pt => (pt[0].GetSingle(), pt[1].GetSingle())).ToArray();
                        curves.Add(new ParameterCurve(Claim(ids, Text(c, "parameter", file, s.Name), file, "game parameter", shared: true), target, points));
                    }
                bank.Sounds[id] = new BankSound(id, ShortId.Compute(media), Number(s.Value, "volume"), Number(s.Value, "pitch"),
                    s.Value.TryGetProperty("loop", out var loop) && loop.GetBoolean(), Number(s.Value, "maxDistance"), [.. curves]);
            }
            foreach (var w in Members(root, "switches"))
            {
                uint id = Claim(ids, w.Name, file, "switch container");
                uint group = Claim(ids, Text(w.Value, "group", file, w.Name), file, "switch group", shared: true);
                uint fallback = w.Value.TryGetProperty("default", out var d) ? ShortId.Compute(d.GetString() ?? "") : 0;
                var cases = Members(w.Value, "cases").Select(c => (Claim(ids, c.Name, file, "switch state", shared: true), ShortId.Compute(c.Value.GetString() ?? ""))).ToArray();
                bank.Switches[id] = new BankSwitch(id, group, fallback, cases);
            }
            foreach (var e in Members(root, "events"))
            {
                uint id = Claim(ids, e.Name, file, "event");
                var actions = e.Value.EnumerateArray().Select(a => Action(a, file, e.Name, ids)).ToArray();
                bank.Events[id] = new BankEvent(id, actions);
            }
        }
        catch (Exception e) when (e is InvalidOperationException or KeyNotFoundException or FormatException or IndexOutOfRangeException)
        {
            throw new BuildException($"{file}: a value is missing or has the wrong kind ({e.Message}).", e);
        }
        try
        {
            return BankFile.Read(BankFile.Write(bank), Path.GetFileName(file)); // the runtime's own checks, at build time
        }
        catch (InvalidDataException e)
        {
            throw new BuildException($"{file}: {e.Message}", e);
        }
    }

    private static BankAction Action(JsonElement a, string file, string evt, Dictionary<uint, string> ids)
    {
        string kind = Text(a, "action", file, evt);
        int fade = a.TryGetProperty("fadeMs", out var f) ? f.GetInt32() : 0;
        var curve = a.TryGetProperty("curve", out var c) ? Enum.Parse<CurveInterpolation>(c.GetString() ?? "", ignoreCase: false) : CurveInterpolation.Linear;
        return kind switch
        {
            "setState" => new BankAction(BankActionType.SetState, Claim(ids, Text(a, "group", file, evt), file, "state group", shared: true),
                Claim(ids, Text(a, "state", file, evt), file, "state", shared: true), 0, curve),
            "play" or "stop" or "pause" or "resume" => new BankAction(kind switch
            {
                "play" => BankActionType.Play, "stop" => BankActionType.Stop, "pause" => BankActionType.Pause, _ => BankActionType.Resume,
            }, ShortId.Compute(Text(a, "target", file, evt)), 0, fade, curve),
            _ => throw new BuildException($"{file}: the event '{evt}' has the action '{kind}'; actions are play, stop, pause, resume and setState."),
        };
    }

    /// <summary>
    /// The id of <paramref name="name"/>, refusing a second name of the same hash. Names that several places
    /// share by meaning (game parameters, groups, states) may repeat themselves, but not collide with another.
    /// </summary>
    private static uint Claim(Dictionary<uint, string> ids, string name, string file, string what, bool shared = false)
    {
        if (string.IsNullOrEmpty(name)) throw new BuildException($"{file}: a {what} has an empty name.");
        uint id = ShortId.Compute(name);
        if (ids.TryGetValue(id, out string? other))
        {
            if (shared && string.Equals(other, name, StringComparison.OrdinalIgnoreCase)) return id;
            throw new BuildException(string.Equals(other, name, StringComparison.OrdinalIgnoreCase)
                ? $"{file}: the {what} name '{name}' is used twice."
                : $"{file}: the {what} '{name}' has the id {id} of '{other}'; rename one of them.");
        }
        ids[id] = name;
        return id;
    }

    private static IEnumerable<JsonProperty> Members(JsonElement e, string key) =>
        e.TryGetProperty(key, out var v) ? v.EnumerateObject() : Enumerable.Empty<JsonProperty>();

    private static string Text(JsonElement e, string key, string file, string owner) =>
        e.TryGetProperty(key, out var v) && v.GetString() is { Length: > 0 } s ? s : throw new BuildException($"{file}: '{owner}' has no \"{key}\".");

    private static float Number(JsonElement e, string key) => e.TryGetProperty(key, out var v) ? v.GetSingle() : 0f;

    private static void AudioClipCheck(byte[] bytes, string name) => Engine.AudioClip.Decode(bytes, name);
}
