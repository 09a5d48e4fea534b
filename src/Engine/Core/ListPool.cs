/*
 * Get pops a list from the calling thread's own stack or makes one; Return puts it back.
 */
namespace Critterfold.Engine;

/// <summary>Reused scratch lists for hierarchy walks.</summary>
internal static class ListPool<T>
{
    [ThreadStatic] private static Stack<List<T>>? s_pool;

    public static List<T> Get() => (s_pool ??= new Stack<List<T>>()).TryPop(out var l) ? l : new List<T>();

    public static void Return(List<T> list)
    {
        // Emptied before it is pooled, so an idle list keeps no items alive.
        list.Clear();
        (s_pool ??= new Stack<List<T>>()).Push(list);
    }
}
