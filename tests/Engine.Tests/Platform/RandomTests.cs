/*
 * Checks the static Random generator: repeatable sequences, integer range limits and points in the
 * unit circle and sphere. Each test sets a seed first, so its draws are the same on every run. The
 * generator is shared by the whole process, and a draw from elsewhere would shift the sequence, so
 * the class runs in the platform collection.
 */
namespace Engine.Tests.Platform;

[Collection(PlatformCollection.Name)]
public sealed class RandomTests
{
    [Fact]
    public void The_same_seed_gives_the_same_sequence_and_state_resumes_it()
    {
        Random.InitState(1234);
        float[] first = { Random.value, Random.Range(0, 100), Random.Range(-5f, 5f) };
        Random.State saved = Random.state;
        float next = Random.value;

        Random.InitState(1234);
        float[] second = { Random.value, Random.Range(0, 100), Random.Range(-5f, 5f) };
        Assert.Equal(first, second);

        // Another seed moves the generator away, so only the restored state can bring back the
        // fourth draw.
        Random.InitState(99);
        Random.state = saved;
        Assert.Equal(next, Random.value);
    }

    [Theory]
    [InlineData(0, 3)]
    [InlineData(-2, 2)]
    [InlineData(int.MinValue, int.MaxValue)]
    public void Integer_ranges_exclude_the_maximum(int min, int max)
    {
        Random.InitState(7);
        for (int i = 0; i < 2000; i++)
        {
            int v = Random.Range(min, max);
            Assert.InRange(v, min, max - 1);
        }
    }

    [Fact]
    public void Small_integer_ranges_reach_every_value_and_empty_ranges_give_the_minimum()
    {
        Random.InitState(5);
        var seen = new HashSet<int>();
        for (int i = 0; i < 200; i++) seen.Add(Random.Range(0, 4));
        Assert.Equal(new HashSet<int> { 0, 1, 2, 3 }, seen);
        Assert.Equal(9, Random.Range(9, 9));
        // A maximum below the minimum is treated as an empty range too, and gives 9 rather than an
        // exception.
        Assert.Equal(9, Random.Range(9, 2));
    }

    [Fact]
    public void Points_lie_in_the_unit_circle_and_sphere()
    {
        Random.InitState(42);
        for (int i = 0; i < 1000; i++)
        {
            Assert.InRange(Random.value, 0f, 1f);
            // The small margin allows for float rounding in the magnitude.
            Assert.True(Random.insideUnitCircle.magnitude <= 1.0001f);
            Assert.True(Random.insideUnitSphere.magnitude <= 1.0001f);
            Assert.InRange(Random.onUnitSphere.magnitude, 0.999f, 1.001f);
        }
    }
}
