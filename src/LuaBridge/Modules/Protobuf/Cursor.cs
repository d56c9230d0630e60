using System.Diagnostics.CodeAnalysis;

namespace LuaBridge.Modules.Protobuf;

/// <summary>A snapshot being iterated by a Lua generic for.</summary>
internal sealed class Cursor<T>(List<T> items) where T : class
{
    private int _next;

    public PbType? Owner { get; init; }

    public bool TryNext([NotNullWhen(true)] out T? item)
    {
        item = _next < items.Count ? items[_next++] : null;
        return item is not null;
    }
}
