using System.Reflection;

namespace QF.Debug;

/// <summary>A registered command or debug button: the method, its parameter types and its target.</summary>
public sealed class ConsoleMethodInfo
{
    public readonly MethodInfo method;
    public readonly Type[] parameterTypes;
    public readonly object? instance;
    public readonly string signature;
    /// <summary>The command text, or the button text.</summary>
    public readonly string command;
    public readonly string group;
    public readonly bool closeOnClick;

    public ConsoleMethodInfo(MethodInfo method, Type[] parameterTypes, object? instance, string signature, string command, string group, bool closeOnClick)
    {
        this.method = method;
        this.parameterTypes = parameterTypes;
        this.instance = instance;
        this.signature = signature;
        this.command = command;
        this.group = group;
        this.closeOnClick = closeOnClick;
    }

    /// <summary>Static methods always; instance methods while their target lives.</summary>
    public bool IsValid()
    {
        if (method.IsStatic) return true;
        if (instance == null) return false;
        return instance is not Critterfold.Engine.Object o || o.IsAlive();
    }
}
