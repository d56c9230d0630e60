/*
 * Checks that GuardedCall.Run contains a callback's exception and costs no allocation on the
 * normal path. State travels as arguments rather than captured variables, which lets the lambdas
 * be static.
 */
using System.Runtime.CompilerServices;

namespace Engine.Tests.Core;

public sealed class GuardedCallTests : EngineTest
{
    private sealed class Target : MonoBehaviour { }

    [Fact]
    public void A_throwing_callback_is_logged_with_its_object_and_the_caller_goes_on()
    {
        var target = new GameObject("target").AddComponent<Target>();
        var ran = new StrongBox<int>();

        // The 7 reaches the callback as n; the last argument is the object that the log entry
        // carries as its context.
        bool first = GuardedCall.Run(static (Target t, int n) => throw new InvalidOperationException("broken " + n), target, 7, target);
        bool second = GuardedCall.Run(static box => box.Value++, ran);

        Assert.False(first);
        Assert.True(second);
        Assert.Equal(1, ran.Value);
        var entry = Assert.Single(Console.Entries, e => e.Type == LogType.Exception);
        Assert.Contains("broken 7", entry.Message);
        Assert.Same(target, entry.Context);
    }

    [Fact]
    public void Calls_with_cached_callbacks_allocate_nothing()
    {
        var target = new GameObject("target").AddComponent<Target>();
        // Converted to a delegate once, outside the loops, so the measured calls only reuse it.
        Action<Target, int> add = static (t, n) => t.enabled = n >= 0;
        // The span points at this method's stack, so the callbacks increment the same cell that is
        // read at the end: 2 rounds of 1,000 give 2,000.
        Span<int> counter = stackalloc int[1];
        for (int round = 0; round < 2; round++)
        {
            // The first round creates the static lambda's cached delegate.
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 1000; i++)
            {
                GuardedCall.Run(add, target, i, target);
                GuardedCall.Run(static (Span<int> s) => s[0]++, counter);
            }
            if (round == 1) Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        Assert.Equal(2000, counter[0]);
    }
}
