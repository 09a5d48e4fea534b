using System.Reflection;
using System.Reflection.Emit;

namespace Critterfold.Tests.Data;

/// <summary>
/// The chart IDs the compiled code names literally: a numeric string constant that is loaded and then handed
/// straight (only loads, branches and property reads in between) to one of the given lookups, or to a method
/// that hands its own string parameter on in the same way. A constant field counts too, since the compiler
/// puts its value in place. IDs that reach a lookup through a variable or a field are not seen.
/// </summary>
public static class CodeNamedIds
{
    /// <summary>Each ID with the methods that pass it, for the lookups that <paramref name="inIsLookup"/> accepts.</summary>
    public static IReadOnlyDictionary<string, List<string>> Find(IEnumerable<Assembly> inAssemblies, Func<MethodBase, bool> inIsLookup)
    {
        const BindingFlags all = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;
        var bodies = new List<(MethodBase method, byte[] il)>();
        foreach (var type in inAssemblies.SelectMany(a => a.GetTypes()))
            foreach (var method in type.GetMethods(all).Cast<MethodBase>().Concat(type.GetConstructors(all)))
            {
                byte[]? il;
                try { il = method.GetMethodBody()?.GetILAsByteArray(); }
                catch (Exception e) when (e is InvalidOperationException or NotSupportedException) { il = null; }
                if (il != null) bodies.Add((method, il));
            }
        // Methods that pass a parameter on to a lookup count as lookups themselves, until no new one turns up.
        var forwarders = new HashSet<MethodBase>();
        while (true)
        {
            var found = new Dictionary<string, List<string>>(StringComparer.Ordinal);
            int before = forwarders.Count;
            foreach (var (method, il) in bodies)
                Scan(method, il, m => inIsLookup(m) || forwarders.Contains(m), found, forwarders);
            if (forwarders.Count == before) return found;
        }
    }

    // Only these may stand between an ID's load and the lookup that takes it.
    private static bool Passes(OpCode inOp) =>
        inOp.Name is { } n && (n.StartsWith("ldc", StringComparison.Ordinal) || n.StartsWith("ldarg", StringComparison.Ordinal)
            || n.StartsWith("ldloc", StringComparison.Ordinal) || n is "ldfld" or "ldsfld" or "ldnull" or "nop" or "dup"
            || n.StartsWith("br", StringComparison.Ordinal) || n.StartsWith("conv", StringComparison.Ordinal));

    private static void Scan(MethodBase inMethod, byte[] inIL, Func<MethodBase, bool> inIsLookup, Dictionary<string, List<string>> ioFound,
        HashSet<MethodBase> ioForwarders)
    {
        var pending = new List<string>();
        bool forwardsParameter = false;
        var parametersOfMethod = inMethod.GetParameters();
        int firstParameter = inMethod.IsStatic ? 0 : 1;
        var module = inMethod.Module;
        Type[]? typeArgs = inMethod.DeclaringType is { IsGenericType: true } t ? t.GetGenericArguments() : null;
        Type[]? methodArgs = inMethod.IsGenericMethod ? inMethod.GetGenericArguments() : null;
        foreach (var (op, at) in IlInstructions.Of(inIL))
        {
            if (op == OpCodes.Ldstr)
            {
                var text = module.ResolveString(BitConverter.ToInt32(inIL, at));
                if (text.Length > 0 && text.All(char.IsAsciiDigit)) pending.Add(text);
            }
            else if (op.Name!.StartsWith("ldarg", StringComparison.Ordinal) && op.Name != "ldarga" && op.Name != "ldarga.s")
            {
                int index = op.Name.Length > 6 && op.Name[5] == '.' && char.IsAsciiDigit(op.Name[6]) ? op.Name[6] - '0'
                    : op.OperandType == OperandType.ShortInlineVar ? inIL[at] : op.OperandType == OperandType.InlineVar ? BitConverter.ToUInt16(inIL, at) : -1;
                int p = index - firstParameter;
                if (p >= 0 && p < parametersOfMethod.Length && parametersOfMethod[p].ParameterType == typeof(string)) forwardsParameter = true;
            }
            else if (op == OpCodes.Call || op == OpCodes.Callvirt || op == OpCodes.Newobj)
            {
                MethodBase? callee = null;
                try { callee = module.ResolveMethod(BitConverter.ToInt32(inIL, at), typeArgs, methodArgs); }
                catch (Exception e) when (e is ArgumentException or BadImageFormatException or TypeLoadException) { }
                if (callee != null && inIsLookup(callee))
                {
                    // A second string parameter is the caller's default, not an ID.
                    var parameters = callee.GetParameters();
                    int take = parameters.Length > 1 && parameters[1].ParameterType == typeof(string) && pending.Count > 1 ? pending.Count - 1 : pending.Count;
                    foreach (var id in pending.Take(take))
                    {
                        if (!ioFound.TryGetValue(id, out var where)) ioFound[id] = where = new List<string>();
                        where.Add(inMethod.DeclaringType?.Name + "." + inMethod.Name);
                    }
                    if (forwardsParameter && inMethod is MethodInfo) ioForwarders.Add(inMethod);
                    pending.Clear();
                    forwardsParameter = false;
                }
                else if (callee == null || !callee.Name.StartsWith("get_", StringComparison.Ordinal)) { pending.Clear(); forwardsParameter = false; }
            }
            else if (!Passes(op)) { pending.Clear(); forwardsParameter = false; }
        }
    }
}
