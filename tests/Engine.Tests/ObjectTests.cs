/*
 * Checks that a destroyed Engine.Object compares equal to null and converts to false while its C#
 * reference remains, and that two instances get different ids.
 */
using Engine;
using Object = Engine.Object;

namespace Engine.Tests;

public class ObjectTests
{
    private sealed class Probe : Object { public void Kill() => MarkDestroyed(); }

    [Fact]
    public void DestroyedObjectComparesAsNone()
    {
        var probe = new Probe();
        Assert.True(probe != null);
        Assert.True(Object.IsAlive(probe));
        probe.Kill();
        Assert.True(probe == null);
        Assert.False(probe);
        // Seen as a plain object, the reference is tested itself, past the overloaded operators.
        Assert.NotNull((object?)probe);
    }

    [Fact]
    public void InstanceIdsAreUnique()
    {
        Assert.NotEqual(new Probe().GetInstanceID(), new Probe().GetInstanceID());
    }
}
