using System.Reflection;
using System.Reflection.Emit;

namespace Critterfold.Tests;

/// <summary>
/// Which top-level types the code of an assembly uses, read from its method bodies: every method called or
/// created and every field read or written counts as a use of the type that declares it. Constants are
/// folded in by the compiler and name nothing here.
/// </summary>
internal static class IlTypeUses
{
    private const BindingFlags Declared = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;

    /// <summary>(user, used) pairs of top-level types, a type's uses of itself left out.</summary>
    public static HashSet<(Type User, Type Used)> Of(Assembly assembly)
    {
        var uses = new HashSet<(Type, Type)>();
        foreach (var type in assembly.GetTypes())
            foreach (var method in type.GetMethods(Declared).Cast<MethodBase>().Concat(type.GetConstructors(Declared)))
                foreach (var used in UsedBy(method))
                {
                    var (user, target) = (Top(type), Top(used));
                    if (user != target) uses.Add((user, target));
                }
        return uses;
    }

    private static Type Top(Type t)
    {
        if (t.IsGenericType && !t.IsGenericTypeDefinition) t = t.GetGenericTypeDefinition();
        while (t.DeclaringType != null) t = t.DeclaringType;
        return t;
    }

    private static IEnumerable<Type> UsedBy(MethodBase method)
    {
        var il = method.GetMethodBody()?.GetILAsByteArray();
        if (il == null) yield break;
        var type = method.DeclaringType!;
        var typeArgs = type.IsGenericType ? type.GetGenericArguments() : null;
        var methodArgs = method.IsGenericMethod ? method.GetGenericArguments() : null;
        foreach (var (op, at) in IlInstructions.Of(il))
        {
            if (op.OperandType is not (OperandType.InlineMethod or OperandType.InlineField)) continue;
            var member = method.Module.ResolveMember(BitConverter.ToInt32(il, at), typeArgs, methodArgs);
            if (member?.DeclaringType is { } declaring) yield return declaring;
        }
    }
}
