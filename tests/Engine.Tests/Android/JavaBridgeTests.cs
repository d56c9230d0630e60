/*
 * Checks the bridge itself against Sample, a plain C# class registered under a Java name. The
 * tests look the class up, call it through AndroidJavaClass and AndroidJavaObject, and compare
 * results or the Java exception name that a failure carries. Replies take another route:
 * Sample.Reply posts a message that a Receiver on the named object gets during the next Step. The
 * constructor registers Sample and clears its static fields before a test body runs.
 */
using Engine.Android;
using Engine.Tests.Core;

namespace Engine.Tests.Android;

public sealed class JavaBridgeTests : EngineTest
{
    /// <summary>A stand-in with one static member of each result type, a field, a constructor and a failing method.</summary>
    public sealed class Sample
    {
        public static string instance = "static field";
        /// <summary>
        /// Counts constructor runs, which shows whether the bridge made an extra object.
        /// </summary>
        public static int Created;
        public static object? LastArgument;

        public string name;
        public int counter;

        /// <summary>
        /// Chains to the other constructor, so Created still rises by one per object.
        /// </summary>
        public Sample() : this("default") { }

        public Sample(string name)
        {
            this.name = name;
            Created++;
        }

        public static bool GetBool() => true;
        public static int GetInt() => 42;
        /// <summary>
        /// 2 to the power of 40 does not fit in 32 bits, so a result narrowed to int on its way
        /// would be noticed.
        /// </summary>
        public static long GetLong() => 1L << 40;
        public static float GetFloat() => 0.25f;
        public static double GetDouble() => 0.125;
        public static string GetString() => "text";
        public static Sample Make(string name) => new(name);
        public static void Take(Sample other) => LastArgument = other;
        public static void Fail() => throw new InvalidOperationException("broken on purpose");
        public static string Echo(string a, int b, bool c) => a + b + c;

        /// <summary>
        /// Returns the new total, so two calls on one handle show that it keeps its object: 3, then
        /// 3 + 2 = 5.
        /// </summary>
        public int Add(int n) => counter += n;
        public string GetName() => name;
        public void Reply(string objectName) => AndroidJavaBridge.SendMessage(objectName, "OnReply", "hello " + name);
    }

    public sealed class Receiver : MonoBehaviour
    {
        public readonly List<string> Got = new();
        public void OnReply(string text) => Got.Add(text);
    }

    /// <summary>
    /// xUnit builds a new instance of this class for each test, but static fields outlive it, so
    /// counts from an earlier test must be cleared here.
    /// </summary>
    public JavaBridgeTests()
    {
        Sample.Created = 0;
        Sample.LastArgument = null;
        JavaClassRegistry.Register<Sample>("com.example.Sample");
    }

    /// <summary>
    /// Dots and slashes name the same class, and an unknown or empty name gives false instead of an
    /// exception.
    /// </summary>
    [Theory]
    [InlineData("com.example.Sample", true)]
    [InlineData("com/example/Sample", true)]
    [InlineData("com.example.Missing", false)]
    [InlineData("", false)]
    public void ClassesAreFoundWithoutThrowing(string name, bool found) => Assert.Equal(found, JavaClassRegistry.FindClass(name));

    [Fact]
    public void AMissingClassOrMemberSurfacesAsAJavaException()
    {
        var notFound = Assert.Throws<AndroidJavaException>(() => new AndroidJavaClass("com.example.Missing"));
        Assert.Equal("java.lang.ClassNotFoundException", notFound.JavaClassName);

        var cls = new AndroidJavaClass("com.example.Sample");
        var noMethod = Assert.Throws<AndroidJavaException>(() => cls.CallStatic("Nope", "x", 1));
        Assert.Equal("java.lang.NoSuchMethodError", noMethod.JavaClassName);
        // The signature is built from the arguments passed: a string, then an int (I), and V for
        // void because CallStatic was used without a result type.
        Assert.Contains("signature='(Ljava/lang/String;I)V'", noMethod.Message);
        // The signature is exact: an int result is not a long one, and a long argument is not an int one.
        Assert.Throws<AndroidJavaException>(() => cls.CallStatic<long>("GetInt"));
        Assert.Throws<AndroidJavaException>(() => new AndroidJavaObject("com.example.Sample").Call<int>("Add", 1L));
        Assert.Equal("java.lang.NoSuchFieldError", Assert.Throws<AndroidJavaException>(() => cls.GetStatic<string>("missing")).JavaClassName);
    }

    [Fact]
    public void StaticCallsReturnEachResultType()
    {
        var cls = new AndroidJavaClass("com/example/Sample");

        Assert.True(cls.CallStatic<bool>("GetBool"));
        Assert.Equal(42, cls.CallStatic<int>("GetInt"));
        Assert.Equal(1L << 40, cls.CallStatic<long>("GetLong"));
        Assert.Equal(0.25f, cls.CallStatic<float>("GetFloat"));
        Assert.Equal(0.125, cls.CallStatic<double>("GetDouble"));
        Assert.Equal("text", cls.CallStatic<string>("GetString"));
        // C# joins the parts as "a" + 7 + true, and a bool prints as "True" with a capital.
        Assert.Equal("a7True", cls.CallStatic<string>("Echo", "a", 7, true));
        Assert.Equal("static field", cls.GetStatic<string>("instance"));
        // A call on the class handle itself reaches the static methods.
        Assert.Equal(42, cls.Call<int>("GetInt"));
    }

    [Fact]
    public void ObjectsAreConstructedCalledAndPassedBack()
    {
        var obj = new AndroidJavaObject("com.example.Sample", "box");
        Assert.Equal(3, obj.Call<int>("Add", 3));
        Assert.Equal(5, obj.Call<int>("Add", 2));
        Assert.Equal("box", obj.Get<string>("name"));

        var cls = new AndroidJavaClass("com.example.Sample");
        AndroidJavaObject made = cls.CallStatic<AndroidJavaObject>("Make", "made")!;
        Assert.Equal("made", made.Call<string>("GetName"));
        cls.CallStatic("Take", made);
        // The handle is unwrapped when passed as an argument: Take receives the Sample itself, not
        // the AndroidJavaObject around it.
        Assert.Same(made.Target, Sample.LastArgument);
        // "box" and "made" are the two objects; reading fields and passing a handle back construct
        // none.
        Assert.Equal(2, Sample.Created);
    }

    [Fact]
    public void AnExceptionInsideAJavaMethodReachesTheCaller()
    {
        var ex = Assert.Throws<AndroidJavaException>(() => new AndroidJavaClass("com.example.Sample").CallStatic("Fail"));
        // InvalidOperationException is translated to its Java counterpart, while the C# exception
        // stays available as InnerException.
        Assert.Equal("java.lang.IllegalStateException", ex.JavaClassName);
        Assert.Contains("broken on purpose", ex.Message);
        Assert.IsType<InvalidOperationException>(ex.InnerException);
    }

    [Fact]
    public void RepliesArriveAsMessagesInTheNextFrame()
    {
        var receiver = new GameObject("Listener").AddComponent<Receiver>();
        var obj = new AndroidJavaObject("com.example.Sample", "box");

        obj.Call("Reply", "Listener");
        // The message is queued, not delivered inside the call, so a caller never sees its reply
        // before the next frame.
        Assert.Empty(receiver.Got);
        Step();

        Assert.Equal(["hello box"], receiver.Got);
    }

    [Fact]
    public void TheEngineResetEmptiesTheRegistry()
    {
        // After a reset a class must be registered again before it can be used, which is why the
        // constructor registers Sample for each test.
        EngineLoop.ResetForTests();
        Assert.False(JavaClassRegistry.FindClass("com.example.Sample"));
    }
}
