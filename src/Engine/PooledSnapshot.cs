namespace Engine;

/// <summary>
/// A copy of a list taken before its members are called (a call may change the list), in an array rented from
/// the shared pool: hierarchy, activation and font callbacks run as cells move in and out of lists every frame,
/// and allocate nothing that way.
/// </summary>
internal static class PooledSnapshot
{
    public static T[] Rent<T>(List<T> list, out int count)
    {
        count = list.Count;
        if (count == 0) return Array.Empty<T>();
        T[] copy = System.Buffers.ArrayPool<T>.Shared.Rent(count);
        list.CopyTo(copy);
        return copy;
    }

    public static void Return<T>(T[] rented, int count)
    {
        if (rented.Length == 0) return;
        Array.Clear(rented, 0, count);
        System.Buffers.ArrayPool<T>.Shared.Return(rented);
    }
}
