/*
 * Supplies the enums, structs, classes and delegate type that tests hand to Lua. Their members
 * cover the shapes a binding has to handle: overloads, ref and out parameters, params arrays,
 * default values, indexers, operators, events and nested struct values. Overloads give results
 * that differ, so a test can tell which one was picked. Static members such as Thing.Created and
 * Thing.Ticked are shared by all tests in the process and are not reset here.
 */
namespace LuaBridge.Tests.Fixtures;

/// <summary>
/// The gap between 0 and 5 keeps a member's value from being mistaken for its position.
/// </summary>
public enum Mood { Calm = 0, Angry = 5 }

public struct Vec2
{
    public float x;
    public float y;
    public Vec2(float x, float y) { this.x = x; this.y = y; }
    public readonly float Length => MathF.Sqrt(x * x + y * y);
    public static Vec2 operator +(Vec2 a, Vec2 b) => new(a.x + b.x, a.y + b.y);
    public static Vec2 operator *(Vec2 a, float k) => new(a.x * k, a.y * k);
    public static bool operator ==(Vec2 a, Vec2 b) => a.x == b.x && a.y == b.y;
    public static bool operator !=(Vec2 a, Vec2 b) => !(a == b);
    /// <summary>
    /// Goes through the == operator, which compares the floats exactly and without tolerance.
    /// </summary>
    public override readonly bool Equals(object? o) => o is Vec2 v && v == this;
    public override readonly int GetHashCode() => HashCode.Combine(x, y);
    public override readonly string ToString() => $"({x}, {y})";
}

/// <summary>A stand-in for an engine object: it can be destroyed while scripts still hold it.</summary>
public class Thing
{
    public static int Created;
    public static string Motto { get; set; } = "hello";
    public const int Limit = 42;

    public Thing() => Created++;
    /// <summary>
    /// Chains to the parameterless constructor, so Created rises by exactly one whichever
    /// constructor is used, including the one of SpecialThing.
    /// </summary>
    public Thing(string name) : this() => Name = name;

    public string Name { get; set; } = "";
    public int Count;
    public readonly int Fixed = 7;
    public Mood Mood { get; set; }
    public bool Destroyed { get; private set; }
    public Thing? Child { get; set; }
    public Type KindOfThing => typeof(System.IO.File);
    /// <summary>
    /// Holds a Type behind the static type object, so the declared type does not tell a caller what
    /// comes out.
    /// </summary>
    public object Anything { get; set; } = typeof(System.IO.File);

    public event Action<int>? Changed;
    public static event Action? Ticked;

    private readonly Dictionary<string, int> _slots = new();
    /// <summary>
    /// A missing key reads as -1 and does not throw. TryGet can tell a missing key from a stored
    /// -1.
    /// </summary>
    public int this[string key] { get => _slots.TryGetValue(key, out int v) ? v : -1; set => _slots[key] = value; }

    public void Destroy() => Destroyed = true;
    public int Add(int a, int b) => a + b;
    /// <summary>
    /// The extra 0.5 reveals the overload: 1 and 2 give 3 as integers but 3.5 as doubles.
    /// </summary>
    public double Add(double a, double b) => a + b + 0.5;
    public string Add(string a, string b) => a + b;
    public int Sum(params int[] values) => values.Sum();
    public bool TryGet(string key, out int value) => _slots.TryGetValue(key, out value);
    /// <summary>
    /// Shares its name with the static Twice(int). This one returns nothing and hands its result
    /// back through the ref parameter.
    /// </summary>
    public void Twice(ref int value) => value *= 2;
    public string Greet(string who = "world") => $"{Name} greets {who}";
    public int CountAll(List<int> values) => values.Count;
    public string JoinNames(Thing[] things) => string.Join(",", things.Select(t => t.Name));
    public Vec2 Scale(Vec2 v, float k) => v * k;
    public void Fire(int n) => Changed?.Invoke(n);
    public static void Tick() => Ticked?.Invoke();
    public static int Twice(int n) => n * 2;
    public void Fail() => throw new InvalidOperationException("thing failed");
    /// <summary>
    /// Calls f once, before returning, so an exception from the callback passes through to the
    /// caller of Apply.
    /// </summary>
    public int Apply(Func<int, int> f, int x) => f(x);
    public override string ToString() => $"Thing({Name})";
}

public class SpecialThing : Thing
{
    public SpecialThing() : base("special") { }
    public string Power => "laser";
}

/// <summary>
/// A declared delegate is needed because no Func or Action type has an out parameter.
/// </summary>
public delegate bool Predicate3(int a, string b, out int doubled);

public static class ThingExtensions
{
    /// <summary>
    /// As an extension method it can be called on a null reference. It is also true for an object
    /// that still exists but was destroyed.
    /// </summary>
    public static bool IsNull(this Thing? t) => t is null || t.Destroyed;
    public static string Shout(this Thing t, string suffix) => t.Name.ToUpperInvariant() + suffix;
}

/// <summary>A plain struct with an integer indexer over its fields, like the engine's vectors.</summary>
public struct Vec3
{
    public float x, y, z;
    public Vec3(float x, float y, float z) { this.x = x; this.y = y; this.z = z; }
    public float this[int i]
    {
        readonly get => i switch { 0 => x, 1 => y, 2 => z, _ => throw new IndexOutOfRangeException("Invalid Vec3 index.") };
        // Accepts 0 to 2, like the getter, and changes the instance it is called on. On a copy the
        // change does not reach the source.
        set { switch (i) { case 0: x = value; break; case 1: y = value; break; case 2: z = value; break; default: throw new IndexOutOfRangeException("Invalid Vec3 index."); } }
    }
    public void Set(float nx, float ny, float nz) { x = nx; y = ny; z = nz; }
    public readonly float Sum => x + y + z;
    public override readonly string ToString() => $"<{x} {y} {z}>";
}

/// <summary>A struct that holds a reference, so it cannot live inline and travels boxed.</summary>
public struct Tagged
{
    public string Name;
    public int Value;
}

/// <summary>Holds struct values in properties and fields and takes them back in every way a member can.</summary>
public class Body
{
    /// <summary>
    /// A property returns a copy of the struct, so a change takes effect when the whole value is
    /// assigned back. Velocity below is a field and can be changed in place.
    /// </summary>
    public Vec2 Position { get; set; } = new(1, 2);
    public Vec3 Velocity = new(3, 4, 5);
    public Tagged Tag = new() { Name = "tag", Value = 1 };
    public Vec2? Target { get; set; }
    public List<Vec2> Path { get; } = [new(1, 1), new(2, 2)];

    public Vec2 Sum(Vec2 a, Vec2 b) => a + b;
    public float Total(Vec3 v) => v.x + v.y + v.z;
    public string Kind(Vec2 v) => "vec2";
    public string Kind(Vec3 v) => "vec3";
    public string Kind(float f) => "number";
    /// <summary>
    /// Writes the sum back through the reference: (1, 2) becomes (2, 3).
    /// </summary>
    public void Nudge(ref Vec2 v) => v = v + new Vec2(1, 1);
    public bool TryOffset(out Vec3 v) { v = new Vec3(7, 8, 9); return true; }
    public int Count(List<Vec2> points) => points.Count;
    public Vec2 Map(Func<Vec2, Vec2> f, Vec2 v) => f(v);
    public static object Boxed() => new Vec2(5, 6);
    public string Name(Tiny t) => t.ToString();
    public long Value(Huge h) => (long)h;
}

/// <summary>
/// B does not fit a signed byte, so reading it as one would turn 200 into -56.
/// </summary>
public enum Tiny : byte { A = 1, B = 200 }

/// <summary>
/// Far needs more than 32 bits. The L suffix matters: an int shift uses 40 modulo 32, which is 8,
/// and would give 256.
/// </summary>
public enum Huge : long { Far = 1L << 40 }
