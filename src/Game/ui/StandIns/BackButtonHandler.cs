// Temporary: the back-button stack until the UI framework issue replaces it.
namespace Critterfold;

public static class BackButtonHandler
{
    private static readonly List<Action> s_stack = new();

    static BackButtonHandler() => EngineLoop.hostStarted += s_stack.Clear;

    public static int Count => s_stack.Count;

    public static Action? Peek => s_stack.Count > 0 ? s_stack[^1] : null;

    /// <summary>Moves the action to the top; actions are equal when they are the same method on the same object.</summary>
    public static void Push(Action action)
    {
        s_stack.Remove(action);
        s_stack.Add(action);
    }

    public static void Pop(Action action) => s_stack.Remove(action);

    /// <summary>The back key: runs the top action.</summary>
    public static void Back() => Peek?.Invoke();
}
