using System.Runtime.CompilerServices;

namespace Critterfold;

/// <summary>
/// One instance of <typeparamref name="T"/> per running host, made on first use and dropped with the
/// host, so a new host starts with a fresh one and no reset code is needed.
/// </summary>
internal static class PerHost<T> where T : class, new()
{
    private static readonly ConditionalWeakTable<Host, T> s_byHost = new();

    public static T current =>
        s_byHost.GetOrCreateValue(Host.Current ?? throw new InvalidOperationException(typeof(T).Name + " is kept per host, and no host is running"));
}
