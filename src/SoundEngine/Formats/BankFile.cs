/*
 * Converts between bank bytes and a BankData field by field, so Read and Write must change
 * together. Read pulls everything through one ByteReader that only moves forward and throws at the
 * first fault, so a caller gets a complete bank or none. The order of the sections matters: sounds
 * are checked against the media already read, switches against sounds and switches, and event
 * actions against both. Write does not check these references, so a bank that breaks them is
 * written but refused on reading. PackageFile shares the file-name rule and the name writer.
 */
using System.Text;

namespace SoundEngine.Formats;

/// <summary>
/// The bank file: "SBNK", version 1, then media, game parameters, sounds, switches and events, each a count
/// and its items (little endian). Embedded media stay slices of the file's memory (read in place).
/// </summary>
/// <remarks>
/// A bank is outside input: every count and length is bounded by the bytes left, ids are unique, and every
/// reference (a sound's media, a switch's children, an action's node) exists in the bank, else the whole file
/// is refused.
/// </remarks>
public static class BankFile
{
    private static ReadOnlySpan<byte> Magic => "SBNK"u8;
    private const ushort Version = 1;

    /// <summary>Reads a bank.</summary>
    /// <exception cref="InvalidDataException">The bytes are not a whole, consistent bank; the message says where.</exception>
    public static BankData Read(ReadOnlyMemory<byte> file, string name)
    {
        var r = new ByteReader(file.Span, $"bank '{name}'");
        if (!r.Take(4).SequenceEqual(Magic)) throw r.Fault("no bank header");
        if (r.U16() != Version) throw r.Fault("an unknown version");
        // Two bytes that Write sets to 0; they are read only to step past them, and any value is
        // accepted.
        r.U16();
        var bank = new BankData();

        // Count's first argument is the smallest size of one item, so a false count fails before
        // the loop. Here a streamed medium with a one-byte name takes 4 + 1 + 2 + 1 = 8 bytes;
        // with 100 bytes left, a count of 13 is refused because 100 / 8 gives 12.
        for (int i = r.Count(8, r.U32()); i > 0; i--)
        {
            uint id = r.U32();
            byte kind = r.U8();
            BankMedia media;
            if (kind == 0)
            {
                int length = r.Count(1, r.U32());
                int start = r.Position;
                r.Take(length);
                // Shares the caller's memory, so that buffer must stay unchanged for as long as
                // the bank is used.
                media = new BankMedia(id, file.Slice(start, length), null);
            }
            else if (kind == 1)
            {
                string stream = r.Name();
                if (!IsSingleName(stream)) throw r.Fault($"streamed file '{stream}' that is not a plain file name");
                media = new BankMedia(id, default, stream);
            }
            else throw r.Fault($"media kind {kind}");
            if (!bank.Media.TryAdd(id, media)) throw r.Fault($"media {id} twice");
        }

        for (int i = r.Count(8, r.U32()); i > 0; i--)
        {
            uint id = r.U32();
            if (!bank.Parameters.TryAdd(id, r.F32())) throw r.Fault($"game parameter {id} twice");
        }

        // A sound without curves takes 4 + 4 + 4 + 4 + 1 + 4 + 1 = 22 bytes. The number must not
        // exceed the real minimum, or a valid bank could be refused.
        for (int i = r.Count(22, r.U32()); i > 0; i--)
        {
            uint id = r.U32(), media = r.U32();
            float volume = r.F32(), pitch = r.F32();
            bool loop = r.U8() != 0;
            float distance = r.F32();
            if (distance < 0f) throw r.Fault($"a negative distance on sound {id}");
            // Allocated only after Count has bounded it; a curve without points takes 4 + 1 + 1 =
            // 6 bytes.
            var curves = new ParameterCurve[r.Count(6, r.U8())];
            for (int c = 0; c < curves.Length; c++)
            {
                uint parameter = r.U32();
                byte target = r.U8();
                // Checked before the cast, since a cast to an enum accepts any number.
                if (target > (byte)CurveTarget.Pitch) throw r.Fault($"curve target {target}");
                var points = new (float, float)[r.Count(8, r.U8())];
                for (int p = 0; p < points.Length; p++) points[p] = (r.F32(), r.F32());
                curves[c] = new ParameterCurve(parameter, (CurveTarget)target, points);
            }
            if (!bank.Media.ContainsKey(media)) throw r.Fault($"sound {id} plays media {media} that the bank lacks");
            if (!bank.Sounds.TryAdd(id, new BankSound(id, media, volume, pitch, loop, distance, curves))) throw r.Fault($"node {id} twice");
        }

        for (int i = r.Count(14, r.U32()); i > 0; i--)
        {
            uint id = r.U32(), group = r.U32(), fallback = r.U32();
            var cases = new (uint, uint)[r.Count(8, r.U16())];
            for (int c = 0; c < cases.Length; c++) cases[c] = (r.U32(), r.U32());
            // Sounds and switches share one id space, so a switch may not reuse a sound's id;
            // TryAdd catches a repeat among the switches.
            if (bank.Sounds.ContainsKey(id) || !bank.Switches.TryAdd(id, new BankSwitch(id, group, fallback, cases))) throw r.Fault($"node {id} twice");
        }
        // Runs after the whole section, because a switch may pick another that stands later in the
        // file.
        foreach (var s in bank.Switches.Values)
        {
            // A default of 0 means silence and needs no node, whereas a case that picks 0 needs a
            // node with that id.
            if (s.DefaultChild != 0 && !IsNode(bank, s.DefaultChild)) throw r.Fault($"switch {s.Id} falls back to unknown node {s.DefaultChild}");
            foreach (var (_, child) in s.Cases)
                if (!IsNode(bank, child)) throw r.Fault($"switch {s.Id} picks unknown node {child}");
        }

        for (int i = r.Count(5, r.U32()); i > 0; i--)
        {
            uint id = r.U32();
            // Type, target, state, fade and curve take 1 + 4 + 4 + 4 + 1 = 14 bytes, whatever the
            // type. An event may have no actions.
            var actions = new BankAction[r.Count(14, r.U8())];
            for (int a = 0; a < actions.Length; a++)
            {
                byte type = r.U8();
                uint target = r.U32(), state = r.U32();
                int fade = r.I32();
                byte curve = r.U8();
                if (type > (byte)BankActionType.SetState) throw r.Fault($"action type {type}");
                if (curve > (byte)CurveInterpolation.Constant) throw r.Fault($"curve {curve}");
                if (fade < 0) throw r.Fault($"a negative fade on event {id}");
                // A set-state action targets a state group, and groups have no table in the bank
                // to check against.
                if ((BankActionType)type != BankActionType.SetState && !IsNode(bank, target))
                    throw r.Fault($"event {id} acts on unknown node {target}");
                actions[a] = new BankAction((BankActionType)type, target, state, fade, (CurveInterpolation)curve);
            }
            if (!bank.Events.TryAdd(id, new BankEvent(id, actions))) throw r.Fault($"event {id} twice");
        }
        if (r.Remaining != 0) throw r.Fault("bytes after the last event");
        return bank;
    }

    /// <summary>Writes <paramref name="bank"/> in the form <see cref="Read"/> takes.</summary>
    public static byte[] Write(BankData bank)
    {
        ArgumentNullException.ThrowIfNull(bank);
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms, Encoding.UTF8);
        w.Write(Magic);
        w.Write(Version);
        w.Write((ushort)0);
        w.Write((uint)bank.Media.Count);
        foreach (var m in bank.Media.Values)
        {
            w.Write(m.Id);
            // The file name decides the kind: when one is set, Embedded is not written, even if it
            // holds bytes.
            if (m.StreamedFile is null)
            {
                w.Write((byte)0);
                w.Write((uint)m.Embedded.Length);
                w.Write(m.Embedded.Span);
            }
            else
            {
                w.Write((byte)1);
                WriteName(w, m.StreamedFile);
            }
        }
        w.Write((uint)bank.Parameters.Count);
        foreach (var (id, value) in bank.Parameters)
        {
            w.Write(id);
            w.Write(value);
        }
        w.Write((uint)bank.Sounds.Count);
        foreach (var s in bank.Sounds.Values)
        {
            w.Write(s.Id);
            w.Write(s.MediaId);
            w.Write(s.VolumeDb);
            w.Write(s.PitchCents);
            w.Write((byte)(s.Loop ? 1 : 0));
            w.Write(s.MaxDistance);
            // The count is one byte, so 256 curves throw OverflowException here; unchecked, the
            // cast would wrap to 0 and the reader would take curve bytes for the next sound.
            w.Write(checked((byte)s.Curves.Length));
            foreach (var c in s.Curves)
            {
                w.Write(c.ParameterId);
                w.Write((byte)c.Target);
                w.Write(checked((byte)c.Points.Length));
                foreach (var (x, y) in c.Points)
                {
                    w.Write(x);
                    w.Write(y);
                }
            }
        }
        w.Write((uint)bank.Switches.Count);
        foreach (var s in bank.Switches.Values)
        {
            w.Write(s.Id);
            w.Write(s.GroupId);
            w.Write(s.DefaultChild);
            // Two bytes here, so up to 65535 cases fit.
            w.Write(checked((ushort)s.Cases.Length));
            foreach (var (state, child) in s.Cases)
            {
                w.Write(state);
                w.Write(child);
            }
        }
        w.Write((uint)bank.Events.Count);
        foreach (var e in bank.Events.Values)
        {
            w.Write(e.Id);
            w.Write(checked((byte)e.Actions.Length));
            foreach (var a in e.Actions)
            {
                w.Write((byte)a.Type);
                w.Write(a.Target);
                w.Write(a.State);
                w.Write(a.FadeMs);
                w.Write((byte)a.Curve);
            }
        }
        w.Flush();
        return ms.ToArray();
    }

    /// <summary>A file name without folders, "..", or characters a file system may read as a path.</summary>
    public static bool IsSingleName(string name) =>
        name.Length is > 0 and <= 255 && name != "." && name != ".." &&
        name.IndexOfAny(['/', '\\', ':', '\0']) < 0 && name.Trim() == name;

    internal static void WriteName(BinaryWriter w, string name)
    {
        // The prefix counts UTF-8 bytes, not characters, as ByteReader.Name expects: "é" is one
        // character but two bytes. More than 65535 bytes throw OverflowException; an empty name
        // would be written but refused on reading.
        byte[] bytes = Encoding.UTF8.GetBytes(name);
        w.Write(checked((ushort)bytes.Length));
        w.Write(bytes);
    }

    private static bool IsNode(BankData bank, uint id) => bank.Sounds.ContainsKey(id) || bank.Switches.ContainsKey(id);

}
