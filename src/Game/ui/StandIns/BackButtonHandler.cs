// Temporary: the back-button stack until the UI framework issue replaces it; the stack lives in the
// stand-in script, so each host starts with an empty one.
namespace Critterfold;

public static class BackButtonHandler
{
    private static List<Action> Stack => StandInScript.current.backStack;

    public static int Count => Stack.Count;

    public static Action? Peek => Stack.Count > 0 ? Stack[^1] : null;

    /// <summary>Moves the action to the top; actions are equal when they are the same method on the same object.</summary>
    public static void Push(Action action)
    {
        var stack = Stack;
        stack.Remove(action);
        stack.Add(action);
    }

    public static void Pop(Action action) => Stack.Remove(action);

    /// <summary>The back key: runs the top action.</summary>
    public static void Back() => Peek?.Invoke();
}
