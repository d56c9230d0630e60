/*
 * Builds protobuf schemas in memory and returns them as serialized FileDescriptorSet bytes, the
 * form protoc writes, so a test needs no .proto files or compiler. The public methods assemble
 * descriptor messages by hand through two private helpers: Field makes a plain field and Extension
 * wraps it with an extendee. Types refer to one another by fully qualified names with a leading
 * dot, so renaming a message or package means changing those strings too. No state is shared, but
 * the LaterExtension set relies on a file that the Extended set defines.
 */
using Google.Protobuf;
using Google.Protobuf.Reflection;
using Google.Protobuf.WellKnownTypes;
using Type = Google.Protobuf.Reflection.FieldDescriptorProto.Types.Type;
using static Google.Protobuf.Reflection.FieldDescriptorProto.Types;

namespace LuaBridge.Tests.Modules;

/// <summary>Descriptor sets for the protocol-buffers tests, built with Google.Protobuf's own types.</summary>
internal static class PbSchemas
{
    /// <summary>The schemas of descriptor.proto, struct.proto and wrappers.proto as the runtime knows them.</summary>
    public static byte[] WellKnown()
    {
        var set = new FileDescriptorSet();
        // SerializedData holds the descriptor bytes embedded in the generated code; parsing them
        // turns a runtime descriptor back into the message form a set can hold.
        foreach (FileDescriptor file in new[] { DescriptorReflection.Descriptor, StructReflection.Descriptor, WrappersReflection.Descriptor })
            set.File.Add(FileDescriptorProto.Parser.ParseFrom(file.SerializedData));
        return set.ToByteArray();
    }

    /// <summary>
    /// proto3 "test.All": one field of each scalar type (1..15), then
    /// 16 repeated int32 (packed), 17 repeated string, 18 map&lt;string,int32&gt;, 19 nested Inner,
    /// 20/21 oneof choice {string name; int32 id}, 22 enum Color, 23 repeated Inner.
    /// </summary>
    public static byte[] Test()
    {
        var file = new FileDescriptorProto { Name = "test.proto", Package = "test", Syntax = "proto3" };
        var all = new DescriptorProto { Name = "All" };
        Type[] scalars =
        [
            Type.Int32, Type.Int64, Type.Uint32, Type.Uint64, Type.Sint32, Type.Sint64, Type.Fixed32,
            Type.Fixed64, Type.Sfixed32, Type.Sfixed64, Type.Float, Type.Double, Type.Bool, Type.String, Type.Bytes,
        ];
        // Names and numbers follow array order: Int32 at index 0 becomes f_int32 = 1 and Bytes at
        // index 14 becomes f_bytes = 15. Reordering the array renumbers the fields, and a
        // sixteenth entry would collide with nums.
        for (int i = 0; i < scalars.Length; i++)
            all.Field.Add(Field("f_" + scalars[i].ToString().ToLowerInvariant(), i + 1, scalars[i]));
        // No packed option is set: the proto3 default packs this field, whereas the proto2 field
        // ids further down stays unpacked by default.
        all.Field.Add(Field("nums", 16, Type.Int32, Label.Repeated));
        all.Field.Add(Field("tags", 17, Type.String, Label.Repeated));
        // A map is described as a repeated message whose entry type has MapEntry set, with key as
        // field 1 and value as field 2. The entry is nested in All, hence the type name
        // .test.All.CountsEntry.
        all.Field.Add(Field("counts", 18, Type.Message, Label.Repeated, ".test.All.CountsEntry"));
        all.Field.Add(Field("inner", 19, Type.Message, typeName: ".test.Inner"));
        all.OneofDecl.Add(new OneofDescriptorProto { Name = "choice" });
        // OneofIndex is a position in OneofDecl, where choice is entry 0. The copy constructor
        // takes the basic field and the initializer adds the membership.
        all.Field.Add(new FieldDescriptorProto(Field("name", 20, Type.String)) { OneofIndex = 0 });
        all.Field.Add(new FieldDescriptorProto(Field("id", 21, Type.Int32)) { OneofIndex = 0 });
        all.Field.Add(Field("color", 22, Type.Enum, typeName: ".test.Color"));
        all.Field.Add(Field("items", 23, Type.Message, Label.Repeated, ".test.Inner"));
        var entry = new DescriptorProto { Name = "CountsEntry", Options = new MessageOptions { MapEntry = true } };
        entry.Field.Add(Field("key", 1, Type.String));
        entry.Field.Add(Field("value", 2, Type.Int32));
        all.NestedType.Add(entry);
        var inner = new DescriptorProto { Name = "Inner" };
        inner.Field.Add(Field("x", 1, Type.Int32));
        inner.Field.Add(Field("label", 2, Type.String));
        var color = new EnumDescriptorProto { Name = "Color" };
        // proto3 requires the first enum value to be zero, so RED has to stay first.
        color.Value.Add(new EnumValueDescriptorProto { Name = "RED", Number = 0 });
        color.Value.Add(new EnumValueDescriptorProto { Name = "GREEN", Number = 1 });
        color.Value.Add(new EnumValueDescriptorProto { Name = "BLUE", Number = 2 });
        file.MessageType.Add(all);
        file.MessageType.Add(inner);
        file.EnumType.Add(color);

        // proto2 with declared defaults
        var legacy = new FileDescriptorProto { Name = "legacy.proto", Package = "legacy", Syntax = "proto2" };
        var old = new DescriptorProto { Name = "Old" };
        // Descriptors carry defaults as text whatever the field type, so the int32 default 7 is
        // the string "7".
        old.Field.Add(new FieldDescriptorProto(Field("level", 1, Type.Int32, Label.Optional)) { DefaultValue = "7" });
        old.Field.Add(new FieldDescriptorProto(Field("title", 2, Type.String, Label.Optional)) { DefaultValue = "none" });
        old.Field.Add(Field("ids", 3, Type.Int32, Label.Repeated));
        legacy.MessageType.Add(old);
        return new FileDescriptorSet { File = { file, legacy } }.ToByteArray();
    }

    /// <summary>
    /// proto2 "ext.Base" { 1 optional string name } with extensions declared at file level (100 int32 level,
    /// 101 repeated string tags) and inside "ext.Scope" { 1 int32 v } (150 sint32 delta, 151 Scope scope).
    /// </summary>
    public static byte[] Extended()
    {
        var file = new FileDescriptorProto { Name = "ext.proto", Package = "ext", Syntax = "proto2" };
        var baseType = new DescriptorProto { Name = "Base" };
        baseType.Field.Add(Field("name", 1, Type.String));
        // End is exclusive, so the range admits 100 to 199. Extension numbers used here and in
        // LaterExtension must stay inside it.
        baseType.ExtensionRange.Add(new DescriptorProto.Types.ExtensionRange { Start = 100, End = 200 });
        var scope = new DescriptorProto { Name = "Scope" };
        scope.Field.Add(Field("v", 1, Type.Int32));
        // Nesting affects the name alone: this is ext.Scope.delta, yet it extends ext.Base, not
        // Scope.
        scope.Extension.Add(Extension("delta", 150, Type.Sint32));
        scope.Extension.Add(Extension("scope", 151, Type.Message, typeName: ".ext.Scope"));
        file.MessageType.Add(baseType);
        file.MessageType.Add(scope);
        file.Extension.Add(Extension("level", 100, Type.Int32));
        file.Extension.Add(Extension("tags", 101, Type.String, Label.Repeated));
        return new FileDescriptorSet { File = { file } }.ToByteArray();
    }

    /// <summary>Another file extending "ext.Base": 120 bool flag.</summary>
    public static byte[] LaterExtension()
    {
        // The set names ext.proto as a dependency without containing it, so a consumer must
        // already know that file, for instance from Extended, to resolve .ext.Base.
        var file = new FileDescriptorProto { Name = "later.proto", Package = "later", Syntax = "proto2", Dependency = { "ext.proto" } };
        file.Extension.Add(Extension("flag", 120, Type.Bool));
        return new FileDescriptorSet { File = { file } }.ToByteArray();
    }

    private static FieldDescriptorProto Extension(string name, int number, Type type, Label label = Label.Optional, string? typeName = null) =>
        new(Field(name, number, type, label, typeName)) { Extendee = ".ext.Base" };

    /// <summary>
    /// JsonName is set to the name unchanged, so f_int32 does not get the usual camel-case form
    /// fInt32. TypeName is assigned just when given, because the generated setter throws on null;
    /// scalars leave it unset.
    /// </summary>
    private static FieldDescriptorProto Field(string name, int number, Type type, Label label = Label.Optional, string? typeName = null)
    {
        var f = new FieldDescriptorProto { Name = name, Number = number, Type = type, Label = label, JsonName = name };
        if (typeName is not null)
            f.TypeName = typeName;
        return f;
    }
}
