using System.Runtime.CompilerServices;

namespace Critterfold;

/// <summary>
/// Used messages kept for reuse: one stack per message class with a capacity; the last message
/// handed back is the first taken. Main thread only.
/// </summary>
public class MessagePool
{
    private readonly Dictionary<Type, Stack<Message>> _messagePool = new();
    private readonly Dictionary<Type, int> _poolSizes = new();
    private readonly int _defaultPoolSize;

    public MessagePool(int inDefaultPoolSize) => _defaultPoolSize = inDefaultPoolSize;

    /// <summary>Makes and registers the class's pool; a class that has one keeps it (logged).</summary>
    public Stack<Message> CreatePool(Type type, int capacity)
    {
        // The stack grows on demand; only a sensible start size is reserved.
        var stack = new ClassStack(this, Math.Clamp(capacity, 0, 64)) { capacity = capacity };
        try
        {
            _messagePool.Add(type, stack);
        }
        catch (ArgumentException e)
        {
            Dbg.LogError("Trying to create Message Pool that is already present! " + e.Message);
            return _messagePool[type];
        }
        _poolSizes[type] = capacity;
        return stack;
    }

    /// <summary>Hands a used message back; a full pool drops it.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void AddMessageToPool<T>(T message) where T : Message
    {
        var stack = StackOf<T>() ?? (ClassStack)CreatePool(typeof(T), _defaultPoolSize);
        if (stack.Count < stack.capacity) stack.Push(message);
    }

    /// <summary>A pooled message of T, or none (also when the pooled message is of another class).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public T? RemoveMessageFromPool<T>() where T : Message
    {
        var stack = StackOf<T>();
        if (stack == null || !stack.TryPop(out var message)) return null;
        if (message != null && message.GetType() == typeof(T)) return Unsafe.As<T>(message);
        return AsPooledClass<T>(message);
    }

    // Kept out of the inlined path above: a subclass of T, none, or a message of another class (lost).
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static T? AsPooledClass<T>(Message? message) where T : Message
    {
        if (message == null) return null;
        if (message is T typed) return typed;
        try
        {
            return (T)(object)message;
        }
        catch (InvalidCastException e)
        {
            Dbg.LogError("Type mismatch between RemoveMessageFromPool call and message stored in pool! " + e.Message);
            return null;
        }
    }

    /// <summary>Makes the pool with that capacity, or grows an existing one; a pool never shrinks.</summary>
    public void SetPoolSize<T>(int inPoolSize) where T : Message
    {
        if (!_poolSizes.TryGetValue(typeof(T), out var current))
        {
            CreatePool(typeof(T), inPoolSize);
            return;
        }
        if (inPoolSize < current) Dbg.LogError("Cannot reduce size of existing pool! " + typeof(T).Name);
        else if (inPoolSize > current)
        {
            _poolSizes[typeof(T)] = inPoolSize;
            ((ClassStack)_messagePool[typeof(T)]).capacity = inPoolSize;
        }
    }

    /// <summary>The class's capacity, or -1 when it has no pool.</summary>
    internal int PoolSizeOf(Type type) => _poolSizes.TryGetValue(type, out var size) ? size : -1;

    internal int CountOf(Type type) => _messagePool.TryGetValue(type, out var stack) ? stack.Count : 0;

    internal bool HasPool(Type type) => _messagePool.ContainsKey(type);

    // A class's stack, found through a per-class slot so that the steady take-send-return cycle does no
    // map lookups; a class's stack is never replaced once made, so the slot stays valid for its pool.
    // Both public operations above are inlined into their callers, where T is known, so the slot is a
    // plain static read there.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private ClassStack? StackOf<T>() where T : Message
    {
        var stack = Slot<T>.stack;
        return stack != null && ReferenceEquals(stack.owner, this) ? stack : FindStack<T>();
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private ClassStack? FindStack<T>() where T : Message
    {
        if (!_messagePool.TryGetValue(typeof(T), out var found)) return null;
        return Slot<T>.stack = (ClassStack)found;
    }

    private static class Slot<T>
    {
        public static ClassStack? stack;
    }

    /// <summary>A class's stack with its capacity at hand (the same value as in <c>_poolSizes</c>).</summary>
    private sealed class ClassStack : Stack<Message>
    {
        public readonly MessagePool owner;
        public int capacity;

        public ClassStack(MessagePool inOwner, int reserve) : base(reserve) => owner = inOwner;
    }
}
