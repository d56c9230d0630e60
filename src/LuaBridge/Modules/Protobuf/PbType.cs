using System.Text;

namespace LuaBridge.Modules.Protobuf;

/// <summary>A loaded message, map-entry or enum type.</summary>
internal sealed class PbType
{
    private PbField?[] _byNumber = [];
    private readonly Dictionary<int, PbField> _byLargeNumber = new();

    public PbType(string fullName, PbTypeKind kind, bool isProto3)
    {
        FullName = fullName;
        FullNameUtf8 = Encoding.UTF8.GetBytes(fullName);
        int dot = fullName.LastIndexOf('.');
        BaseName = fullName[(dot + 1)..];
        Kind = kind;
        IsProto3 = isProto3;
    }

    /// <summary>The name with its package and a leading dot, as in ".pkg.Outer.Inner".</summary>
    public string FullName { get; }

    public byte[] FullNameUtf8 { get; }

    public string BaseName { get; }

    public PbTypeKind Kind { get; }

    public bool IsProto3 { get; }

    /// <summary>Fields in number order, which is also the order they are encoded in.</summary>
    public List<PbField> Fields { get; } = new();

    public Dictionary<string, PbField> FieldsByName { get; } = new(StringComparer.Ordinal);

    public Dictionary<string, int> EnumValues { get; } = new(StringComparer.Ordinal);

    public Dictionary<int, string> EnumNames { get; } = new();

    /// <summary>Enum value names as UTF-8, pushed when decoding without building strings.</summary>
    public Dictionary<int, byte[]> EnumNamesUtf8 { get; } = new();

    public int? FirstEnumValue { get; set; }

    public void AddField(PbField field)
    {
        Fields.Add(field);
        FieldsByName[field.Name] = field;
    }

    public void AddEnumValue(string name, int number)
    {
        EnumValues[name] = number;
        FirstEnumValue ??= number;
        if (EnumNames.TryAdd(number, name))
            EnumNamesUtf8[number] = Encoding.UTF8.GetBytes(name);
    }

    /// <summary>Adds an extension field, replacing any field of the same number or name; the type is sealed again.</summary>
    public void PutExtension(PbField field)
    {
        Fields.RemoveAll(f => f.Number == field.Number || f.Name == field.Name);
        AddField(field);
        Seal();
    }

    /// <summary>Forgets the field or enum value called <paramref name="name"/>; false when there is none.</summary>
    public bool Remove(string name)
    {
        if (EnumValues.Remove(name, out int number))
        {
            EnumNames.Remove(number);
            EnumNamesUtf8.Remove(number);
            // another name of the same number (an alias) takes its place
            foreach (var (other, value) in EnumValues)
                if (value == number && EnumNames.TryAdd(number, other))
                    EnumNamesUtf8[number] = Encoding.UTF8.GetBytes(other);
            return true;
        }
        if (!FieldsByName.Remove(name, out PbField? field))
            return false;
        Fields.Remove(field);
        Seal();
        return true;
    }

    /// <summary>Sorts the fields by number and builds the lookup by number.</summary>
    public void Seal()
    {
        Fields.Sort((a, b) => a.Number.CompareTo(b.Number));
        int max = Fields.Count == 0 ? 0 : Math.Min(Fields[^1].Number, 4096);
        _byNumber = new PbField?[max + 1];
        _byLargeNumber.Clear();
        foreach (PbField f in Fields)
        {
            if (f.Number <= max)
                _byNumber[f.Number] = f;
            else
                _byLargeNumber[f.Number] = f;
        }
    }

    public PbField? FieldByNumber(int number)
    {
        if ((uint)number < (uint)_byNumber.Length)
            return _byNumber[number];
        return _byLargeNumber.GetValueOrDefault(number);
    }
}
