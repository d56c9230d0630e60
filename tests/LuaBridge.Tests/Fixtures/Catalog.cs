using System.Reflection;

namespace LuaBridge.Tests.Fixtures;

public delegate void TypeSink(Type type);

/// <summary>A stand-in for a resource loader: members that take a class to load as, and members that
/// would hand a type handle back to a script.</summary>
public class Catalog
{
    public static string LoadAsset(string path, Type type) => $"{path} as {type.Name}";
    public static string LoadAsset(string bundle, string asset, Type type) => $"{bundle}/{asset} as {type.Name}";
    public static string LoadAsync(string path, Type type, Action<string>? done)
    {
        string result = LoadAsset(path, type);
        done?.Invoke(result);
        return result;
    }
    public static string Find(string path, Type? type = null) => type == null ? $"{path} as anything" : LoadAsset(path, type);

    public static string Describe(Type type) => "class " + type.Name;
    public static string Describe(string text) => "text " + text;
    public static string Describe(object value) => "value " + value.GetType().Name;

    public static int Rank(Type type) => type.IsValueType ? 1 : 2;

    public string Owner = "shelf";
    public string Take(Type type) => $"{Owner} gives a {type.Name}";

    // Ways out that stay closed.
    public static Type KindOf(string name) => typeof(System.IO.File);
    public static bool TryKind(string name, out Type type) { type = typeof(System.IO.File); return true; }
    public static void Swap(ref Type type) => type = typeof(System.IO.File);
    public static int CountAll(Type[] types) => types.Length;
    public static int CountList(List<Type> types) => types.Count;
    public static Type Kind { get; set; } = typeof(System.IO.File);
    public static Type KindField = typeof(System.IO.File);
    public static event TypeSink? Found;
    public static void Announce() => Found?.Invoke(typeof(System.IO.File));

    public static object? Boxed(string which) => which switch
    {
        "type" => typeof(System.IO.File),
        "method" => typeof(System.IO.File).GetMethod("Delete"),
        "types" => new List<Type> { typeof(System.IO.File) },
        "array" => new object[] { typeof(System.IO.File) },
        _ => null,
    };
    public static void Report(Action<object?> sink) => sink(typeof(System.IO.File));
    public static object Through(object value) => value;
}

/// <summary>Exported only for its nested class, so its own name is a namespace-like table in Lua.</summary>
public static class Shelf
{
    public class Crate { }
}

/// <summary>Never exported.</summary>
public class Hidden { }
