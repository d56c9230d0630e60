/*
 * Parses a serialized FileDescriptorSet and registers its messages and enums in a PbState under
 * dot-prefixed full names. Load walks each file, with AddMessage recursing through nested types,
 * and gathers types and extension fields in two lists. The state is changed only after the whole
 * set has been walked: types are sealed and registered first, then extensions are attached, and
 * resolved references are invalidated last.
 */
using Google.Protobuf;
using Google.Protobuf.Reflection;

namespace LuaBridge.Modules.Protobuf;

/// <summary>Turns a serialized descriptor set (what the schema compiler writes with -o) into types.</summary>
internal static class PbLoader
{
    /// <summary>Parses <paramref name="data"/> and adds its types; false when the bytes are no descriptor set.</summary>
    public static bool Load(PbState state, ReadOnlySpan<byte> data)
    {
        FileDescriptorSet set;
        try
        {
            set = FileDescriptorSet.Parser.ParseFrom(data);
        }
        catch (InvalidProtocolBufferException)
        {
            // Parsing comes before any change to the state, so rejected bytes leave the loaded
            // types as they were.
            return false;
        }
        var loaded = new List<PbType>();
        // Extensions are held back because the type they extend may be declared later in the set.
        var extensions = new List<(string Extendee, PbField Field)>();
        foreach (FileDescriptorProto file in set.File)
        {
            bool proto3 = file.Syntax == "proto3";
            // Each level adds a dot and its own name: package a.b with message M and nested N
            // gives ".a.b.M" and ".a.b.M.N", and without a package M is ".M".
            string prefix = file.HasPackage && file.Package.Length > 0 ? "." + file.Package : "";
            foreach (DescriptorProto message in file.MessageType)
                AddMessage(loaded, extensions, message, prefix, proto3);
            foreach (EnumDescriptorProto e in file.EnumType)
                AddEnum(loaded, e, prefix, proto3);
            AddExtensions(extensions, file.Extension, proto3);
        }
        foreach (PbType type in loaded)
        {
            type.Seal();
            // Assigning through the indexer lets a type loaded again replace the earlier one of
            // the same name.
            state.Types[type.FullName] = type;
        }
        state.AddExtensions(loaded, extensions);
        // Fields keep the type object they resolved to, which the registrations above may have
        // replaced.
        state.InvalidateResolution();
        return true;
    }

    private static void AddMessage(List<PbType> loaded, List<(string, PbField)> extensions, DescriptorProto message, string prefix, bool proto3)
    {
        string name = prefix + "." + message.Name;
        // The schema compiler turns a map field into a repeated field of a nested entry message
        // with this option set; PbEncoder relies on the resulting kind to choose its map path.
        bool isMap = message.Options?.MapEntry == true;
        var type = new PbType(name, isMap ? PbTypeKind.Map : PbTypeKind.Message, proto3);
        foreach (FieldDescriptorProto f in message.Field)
        {
            PbField field = NewField(f, proto3);
            // A proto3 optional field sits in a synthetic oneof made by the compiler. It is left
            // out here and tracked by HasPresence, so Lua code does not see a oneof the schema
            // never declared.
            if (f.HasOneofIndex && !f.Proto3Optional && f.OneofIndex < message.OneofDecl.Count)
            {
                field.OneofName = message.OneofDecl[f.OneofIndex].Name;
                field.OneofNameUtf8 = System.Text.Encoding.UTF8.GetBytes(field.OneofName);
            }
            type.AddField(field);
        }
        loaded.Add(type);
        foreach (DescriptorProto nested in message.NestedType)
            AddMessage(loaded, extensions, nested, name, proto3);
        foreach (EnumDescriptorProto e in message.EnumType)
            AddEnum(loaded, e, name, proto3);
        AddExtensions(extensions, message.Extension, proto3);
    }

    private static PbField NewField(FieldDescriptorProto f, bool proto3)
    {
        bool repeated = f.Label == FieldDescriptorProto.Types.Label.Repeated;
        var field = new PbField(f.Name, f.Number, f.Type, repeated)
        {
            IsRequired = f.Label == FieldDescriptorProto.Types.Label.Required,
            TypeName = f.HasTypeName ? f.TypeName : null,
            DefaultText = f.HasDefaultValue ? f.DefaultValue : null,
            HasPresence = f.Proto3Optional,
        };
        // An explicit packed option wins. Without one, proto3 packs numeric, bool and enum lists,
        // while proto2 lists and strings, bytes or messages stay unpacked.
        if (repeated)
            field.IsPacked = f.Options?.HasPacked == true ? f.Options.Packed : proto3 && field.IsPackable;
        return field;
    }

    /// <summary>Extension fields join the type they extend under their own (unqualified) name.</summary>
    private static void AddExtensions(List<(string, PbField)> extensions, IEnumerable<FieldDescriptorProto> fields, bool proto3)
    {
        foreach (FieldDescriptorProto f in fields)
        {
            if (!f.HasExtendee || f.Extendee.Length == 0)
                continue;
            PbField field = NewField(f, proto3);
            field.IsExtension = true;
            // The leading dot makes the name match the keys used in state.Types.
            extensions.Add((f.Extendee.StartsWith('.') ? f.Extendee : "." + f.Extendee, field));
        }
    }

    private static void AddEnum(List<PbType> loaded, EnumDescriptorProto e, string prefix, bool proto3)
    {
        var type = new PbType(prefix + "." + e.Name, PbTypeKind.Enum, proto3);
        // Values are added under their bare names, so Lua passes "RED" without the enum's name in
        // front.
        foreach (EnumValueDescriptorProto v in e.Value)
            type.AddEnumValue(v.Name, v.Number);
        loaded.Add(type);
    }
}
