using System.Text;
using Google.Protobuf.Reflection;

namespace LuaBridge.Modules.Protobuf;

/// <summary>One field of a message type.</summary>
internal sealed class PbField
{
    public PbField(string name, int number, FieldDescriptorProto.Types.Type type, bool repeated)
    {
        Name = name;
        NameUtf8 = Encoding.UTF8.GetBytes(name);
        Number = number;
        Type = type;
        IsRepeated = repeated;
    }

    public string Name { get; }

    public byte[] NameUtf8 { get; }

    public int Number { get; }

    public FieldDescriptorProto.Types.Type Type { get; }

    public bool IsRepeated { get; }

    public bool IsPacked { get; set; }

    public bool IsRequired { get; set; }

    /// <summary>Proto3 "optional": present even when zero.</summary>
    public bool HasPresence { get; set; }

    /// <summary>The referenced message or enum type's full name.</summary>
    public string? TypeName { get; set; }

    /// <summary>The referenced type once resolved (types may load after the type using them).</summary>
    public PbType? Resolved { get; set; }

    /// <summary>The declared default, in the descriptor's text form.</summary>
    public string? DefaultText { get; set; }

    public string? OneofName { get; set; }

    /// <summary>Declared by an extension of its message type rather than by the type itself.</summary>
    public bool IsExtension { get; set; }

    public byte[]? OneofNameUtf8 { get; set; }

    public bool IsMessage => Type is FieldDescriptorProto.Types.Type.Message or FieldDescriptorProto.Types.Type.Group;

    public bool IsEnum => Type == FieldDescriptorProto.Types.Type.Enum;

    /// <summary>The type name Lua sees in pb.field/pb.fields: the scalar name, or the referenced type's name.</summary>
    public string TypeLabel => TypeName ?? Type.ToString().ToLowerInvariant();

    public string LabelName => IsPacked ? "packed" : IsRepeated ? "repeated" : IsRequired ? "required" : "optional";

    /// <summary>The wire type of one value of this field.</summary>
    public WireType ValueWireType => Type switch
    {
        FieldDescriptorProto.Types.Type.Double or FieldDescriptorProto.Types.Type.Fixed64
            or FieldDescriptorProto.Types.Type.Sfixed64 => WireType.Fixed64,
        FieldDescriptorProto.Types.Type.Float or FieldDescriptorProto.Types.Type.Fixed32
            or FieldDescriptorProto.Types.Type.Sfixed32 => WireType.Fixed32,
        FieldDescriptorProto.Types.Type.String or FieldDescriptorProto.Types.Type.Bytes
            or FieldDescriptorProto.Types.Type.Message => WireType.LengthDelimited,
        FieldDescriptorProto.Types.Type.Group => WireType.StartGroup,
        _ => WireType.Varint,
    };

    public bool IsPackable => ValueWireType is WireType.Varint or WireType.Fixed32 or WireType.Fixed64;
}
