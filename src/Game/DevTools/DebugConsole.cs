/*
 * Holds, per host, the tables of commands, debug fields and text converters that the console's
 * tabs read. InitDebugConsole fills the converter tables first and then registers the marked
 * static members, which a reflection scan finds once per process, on a worker thread if
 * ScanInBackground was called. AddCommand and AddDebugButtonField accept only members whose types
 * have a converter, so the converter table also decides what can be registered. ExecuteCommand
 * returns an empty text without looking up the command.
 */
using System.Globalization;
using System.Reflection;
using System.Text;
using Critterfold;

namespace QF.Debug;

/// <summary>
/// The registry of developer commands, debug buttons and debug fields, with the text-to-value
/// converters of their parameters. Commands are only registered and described: running one does
/// nothing, so no text typed into the console reaches a method.
/// </summary>
public static class DebugConsole
{
    /// <summary>Converts a typed text to a value; true when it was converted.</summary>
    public delegate bool ParseFunction(string input, out object? output);

    // The running host's registry; each host starts from these initialisers.
    private sealed class HostStatics
    {
        public readonly Dictionary<object, List<ConsoleMethodInfo>> buttonMethods = new();
        /// <summary>
        /// Keyed by the owner that AddDebugButtonField picks; each list keeps the order of
        /// registration.
        /// </summary>
        public readonly Dictionary<object, List<ConsoleFieldInfo>> buttonFields = new();
        /// <summary>
        /// Keyed by the exact, case-sensitive command text. AddCommand refuses a second method
        /// under a taken key.
        /// </summary>
        public readonly Dictionary<string, ConsoleMethodInfo> methods = new();
        public Action<ConsoleMethodInfo>? onCommandAdded, onCommandRemoved;
        public Action? onDebugMethodsChanged;
        /// <summary>
        /// Doubles as the list of types allowed for parameters and fields. BuildParseTables
        /// replaces the whole dictionary, so a reference taken before set-up goes stale.
        /// </summary>
        public Dictionary<Type, ParseFunction> parseFunctions = new();
        public Dictionary<Type, string> typeReadableNames = new();
        public readonly List<string> commandArguments = new(8);
        public bool initialized;
    }

    /// <summary>
    /// Asked for at each use rather than kept in a static field, which would tie the class to the
    /// first host's registry.
    /// </summary>
    private static HostStatics S => HostState.Get<HostStatics>();

    /// <summary>The delimiter pairs of command arguments.</summary>
    public static readonly string[] inputDelimiters = { "\"\"", "{}", "()", "[]" };

    public static Dictionary<object, List<ConsoleMethodInfo>> ButtonMethods => S.buttonMethods;
    public static Dictionary<object, List<ConsoleFieldInfo>> ButtonFields => S.buttonFields;
    public static Dictionary<string, ConsoleMethodInfo> Methods => S.methods;
    public static Dictionary<Type, ParseFunction> parseFunctions => S.parseFunctions;
    public static Dictionary<Type, string> typeReadableNames => S.typeReadableNames;
    public static List<string> commandArguments => S.commandArguments;

    /// <summary>
    /// Handlers are stored in the registry of the host running at that moment, so a subscription
    /// made under one host does not reach another.
    /// </summary>
    public static event Action<ConsoleMethodInfo>? OnCommandAdded { add => S.onCommandAdded += value; remove => S.onCommandAdded -= value; }
    public static event Action<ConsoleMethodInfo>? OnCommandRemoved { add => S.onCommandRemoved += value; remove => S.onCommandRemoved -= value; }
    /// <summary>The button tab rebuilds when this is raised.</summary>
    public static event Action? OnDebugMethodsChanged { add => S.onDebugMethodsChanged += value; remove => S.onDebugMethodsChanged -= value; }

    // ---------------------------------------------------------------- set-up

    /// <summary>Builds the converters and registers the marked static members of every loaded module (once per run).</summary>
    public static void InitDebugConsole()
    {
        var s = S;
        if (s.initialized) return;
        // Set before any registration, because AddCommand raises an event: a handler that calls
        // back into this method returns at once instead of registering everything twice.
        s.initialized = true;
        // Has to come before the loop. With empty tables, each marked field and each command with
        // parameters would be turned away as not convertible.
        BuildParseTables(s);
        // Reading Value runs the scan here if no worker has started it, or waits for one that is
        // still running.
        foreach (var found in MarkedStatics.Value)
        {
            switch (found)
            {
                // The members are static, so there is no instance to pass. A method marked twice
                // appears twice in the list and gets a command for each mark.
                case (MethodInfo m, ConsoleCommandAttribute c): AddCommand(c.Command, c.Description, m, null); break;
                case (FieldInfo f, DebugFieldAttribute a): AddDebugButtonField(f, a, null, null); break;
                case (PropertyInfo p, DebugFieldAttribute a): AddDebugButtonField(p, a, null, null); break;
            }
        }
    }

    // The marked members of the loaded modules never change within a process, so the reflection scan runs once.
    private static readonly Lazy<List<(MemberInfo, Attribute)>> MarkedStatics = new(ScanLoadedModules, LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>Starts the scan of the loaded modules on a worker thread, so the console's set-up finds it done.</summary>
    public static void ScanInBackground() => ThreadPool.QueueUserWorkItem(static _ => _ = MarkedStatics.Value);

    /// <summary>
    /// Pairs each marked member with its mark, so the caller can register it without reflecting
    /// again. The result holds nothing of a host and can serve several of them.
    /// </summary>
    private static List<(MemberInfo, Attribute)> ScanLoadedModules()
    {
        // Private members count as well. Instance members are left out, since the scan has no
        // object to bind them to.
        const BindingFlags statics = BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        var found = new List<(MemberInfo, Attribute)>();
        var marks = typeof(ConsoleCommandAttribute).Assembly;
        string marksName = marks.GetName().Name!;
        // Sees the assemblies loaded at this moment. One that is loaded later stays unknown,
        // because the result is kept for the life of the process.
        foreach (var assembly in AppDomain.CurrentDomain.GetAssemblies())
        {
            // Only a module that references the marks' own can carry them: the runtime's and the packages' thousands of types are skipped.
            if (assembly != marks && !Array.Exists(assembly.GetReferencedAssemblies(), r => r.Name == marksName)) continue;
            // The elements may be null: when some types of an assembly fail to load, the exception
            // still carries the others, with null in place of the failed ones.
            Type?[] types;
            try { types = assembly.GetTypes(); }
            catch (ReflectionTypeLoadException e) { types = e.Types; }
            catch (Exception) { continue; }
            foreach (var type in types)
            {
                if (type == null) continue;
                // The try stands inside the loop, so a failure ends the reading of this type
                // alone; members already added from it stay in the list.
                try
                {
                    foreach (var m in type.GetMethods(statics))
                        foreach (var c in m.GetCustomAttributes<ConsoleCommandAttribute>(false)) found.Add((m, c));
                    // Fields and properties need a mark with Persistent set, while a command mark
                    // is taken as it is.
                    foreach (var f in type.GetFields(statics))
                        foreach (var a in f.GetCustomAttributes<DebugFieldAttribute>(false)) if (a.Persistent) found.Add((f, a));
                    foreach (var p in type.GetProperties(statics))
                        foreach (var a in p.GetCustomAttributes<DebugFieldAttribute>(false)) if (a.Persistent) found.Add((p, a));
                }
                catch (Exception) { /* a type whose members cannot be read registers nothing */ }
            }
        }
        return found;
    }

    /// <summary>
    /// Starts from new dictionaries and fills both through Row, so a type with a converter also has
    /// a readable name.
    /// </summary>
    private static void BuildParseTables(HostStatics s)
    {
        s.parseFunctions = new Dictionary<Type, ParseFunction>();
        s.typeReadableNames = new Dictionary<Type, string>();
        // Adding a type means adding one Row call; leaving one of the two tables out would make
        // the type either unnamed or unusable. A repeated type overwrites the earlier row.
        void Row(Type t, string name, ParseFunction f) { s.parseFunctions[t] = f; s.typeReadableNames[t] = name; }
        Row(typeof(string), "String", ParseString);
        Row(typeof(bool), "Boolean", ParseBool);
        Row(typeof(int), "Integer", Number<int>(int.TryParse));
        Row(typeof(uint), "Unsigned Integer", Number<uint>(uint.TryParse));
        Row(typeof(long), "Long", Number<long>(long.TryParse));
        Row(typeof(ulong), "Unsigned Long", Number<ulong>(ulong.TryParse));
        Row(typeof(byte), "Byte", Number<byte>(byte.TryParse));
        Row(typeof(sbyte), "Short Byte", Number<sbyte>(sbyte.TryParse));
        Row(typeof(short), "Short", Number<short>(short.TryParse));
        Row(typeof(ushort), "Unsigned Short", Number<ushort>(ushort.TryParse));
        Row(typeof(char), "Char", ParseChar);
        Row(typeof(float), "Float", Number<float>(float.TryParse));
        Row(typeof(double), "Double", Number<double>(double.TryParse));
        Row(typeof(decimal), "Decimal", Number<decimal>(decimal.TryParse));
        Row(typeof(Vector2), "Vector2", ParseVector2);
        Row(typeof(Vector3), "Vector3", ParseVector3);
        Row(typeof(Vector4), "Vector4", ParseVector4);
        Row(typeof(GameObject), "GameObject", ParseGameObject);
    }

    /// <summary>
    /// Matches the (string, out T) overload of the numeric types, which lets Number take
    /// int.TryParse and the like by name.
    /// </summary>
    private delegate bool TryParse<T>(string s, out T value);

    // Numbers in the current culture, as the player's keyboard types them.
    private static ParseFunction Number<T>(TryParse<T> parse) => (string input, out object? output) =>
    {
        // On failure v is the type's default: "300" for a byte gives 0 and false, while "12" gives
        // 12 and true. The output alone therefore cannot tell a failure from a typed zero.
        bool ok = parse(input, out var v);
        output = v;
        return ok;
    };

    private static bool ParseString(string input, out object? output)
    {
        output = input;
        // An empty text counts as not converted, so a string parameter cannot be given an empty
        // value this way.
        return !string.IsNullOrEmpty(input);
    }

    private static bool ParseBool(string input, out object? output)
    {
        if (input == "1" || string.Equals(input, "true", StringComparison.OrdinalIgnoreCase)) { output = true; return true; }
        // Covers both a real "0" or "false" and an unreadable text such as "yes"; only the return
        // value tells them apart.
        output = false;
        return input == "0" || string.Equals(input, "false", StringComparison.OrdinalIgnoreCase);
    }

    private static bool ParseChar(string input, out object? output)
    {
        // Exactly one character is accepted, a blank included. "ab" and an empty text give the
        // zero character and false.
        output = input != null && input.Length == 1 ? input[0] : default(char);
        return input != null && input.Length == 1;
    }

    private static bool ParseVector2(string input, out object? output)
    {
        // The array has the requested length even when parsing fails, so the indexing below holds
        // in both cases and a failure yields a zero vector.
        bool ok = ParseFloats(input, 2, out var c);
        output = new Vector2(c[0], c[1]);
        return ok;
    }

    private static bool ParseVector3(string input, out object? output)
    {
        bool ok = ParseFloats(input, 3, out var c);
        output = new Vector3(c[0], c[1], c[2]);
        return ok;
    }

    private static bool ParseVector4(string input, out object? output)
    {
        // Too few components still convert: "1 2" becomes (1, 2, 0, 0) and returns true.
        bool ok = ParseFloats(input, 4, out var c);
        output = new Vector4(c[0], c[1], c[2], c[3]);
        return ok;
    }

    /// <summary>Commas or spaces between the components; missing ones are 0, extra ones ignored, any bad one gives all zeros.</summary>
    private static bool ParseFloats(string input, int size, out float[] components)
    {
        components = new float[size];
        // "1, 2" turns into "1  2" and splits into "1", "" and "2"; the empty piece is skipped
        // below. An empty input gives a single empty piece, so it converts to all zeros.
        var pieces = (input ?? "").Replace(',', ' ').Trim().Split(' ');
        int n = 0;
        foreach (var raw in pieces)
        {
            var piece = raw.Trim();
            if (piece.Length == 0) continue;
            if (!float.TryParse(piece, out float v))
            {
                // Components before the bad piece are already written, so they are wiped: "1 x"
                // leaves 0 and 0, not 1 and 0.
                Array.Clear(components);
                return false;
            }
            // The count runs on past the size while the write is guarded, so "1 2 3" for two
            // components keeps 1 and 2. Surplus pieces are still parsed, and "1 2 x" fails.
            if (n < size) components[n] = v;
            n++;
        }
        return true;
    }

    private static bool ParseGameObject(string input, out object? output)
    {
        // An empty text means no object. The conversion reports success in either case, so whoever
        // uses the value has to expect null.
        output = string.IsNullOrEmpty(input) ? null : GameObject.Find(input);
        return true;
    }

    // ---------------------------------------------------------------- commands

    /// <summary>Registers a command for a method; the method's parameters must all be convertible.</summary>
    public static void AddCommand(string command, string description, MethodInfo method, object? instance)
    {
        var s = S;
        // The first registration wins; a later one under the same command is logged and dropped,
        // leaving the first untouched.
        if (s.methods.TryGetValue(command, out var existing))
        {
            Dbg.LogError("Can't add console command for method " + method + " because method " + existing.method.Name
                         + " has already been added with the command " + command);
            return;
        }
        var parameters = method.GetParameters();
        var types = new Type[parameters.Length];
        for (int i = 0; i < parameters.Length; i++)
        {
            types[i] = parameters[i].ParameterType;
            // One parameter without a converter drops the whole command, without a log entry. As
            // this happens before the tables are touched, nothing is left half registered.
            if (!s.parseFunctions.ContainsKey(types[i])) return;
        }
        // Builds the command's description line, for example "help: Prints all commands ->
        // QF.Debug.DebugConsole.LogAllCommands() : String". Without a description the part up to
        // the arrow is left out, and a void method has no type at the end.
        var sb = new StringBuilder(command).Append(": ");
        if (!string.IsNullOrEmpty(description)) sb.Append(description).Append(" -> ");
        sb.Append(method.DeclaringType?.FullName).Append('.').Append(method.Name).Append('(');
        for (int i = 0; i < types.Length; i++)
        {
            if (i > 0) sb.Append(", ");
            sb.Append(ReadableName(s, types[i]));
        }
        sb.Append(')');
        if (method.ReturnType != typeof(void)) sb.Append(" : ").Append(ReadableName(s, method.ReturnType));
        var info = new ConsoleMethodInfo(method, types, instance, sb.ToString(), command, "", false);
        // Stored before the event is raised, so a handler can already find the command in Methods.
        s.methods[command] = info;
        s.onCommandAdded?.Invoke(info);
    }

    /// <summary>
    /// The fallback serves return types, which are not checked against the converter table as
    /// parameters are.
    /// </summary>
    private static string ReadableName(HostStatics s, Type t) => s.typeReadableNames.TryGetValue(t, out var n) ? n : t.Name;

    /// <summary>Registers a command for a method found by name on a type.</summary>
    public static void AddCommand(string command, string description, string methodName, Type ownerType, object? instance)
    {
        if (string.IsNullOrEmpty(command))
        {
            Dbg.LogError("Command name can't be empty!");
            return;
        }
        // Outer blanks go first, so only a space inside the name is refused: " help " is
        // registered as "help", while "do it" is rejected.
        command = command.Trim();
        if (command.Contains(' '))
        {
            Dbg.LogError("Command name can't contain whitespace: " + command);
            return;
        }
        if (S.methods.ContainsKey(command))
        {
            Dbg.LogError("Can't register two console commands with the same command string: " + command);
            return;
        }
        // Finds private and instance methods too. For an instance method the caller has to pass
        // the matching object, since it is stored as the target of later calls.
        var method = ownerType.GetMethod(methodName, BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic);
        if (method == null)
        {
            Dbg.LogError(methodName + " does not exist in " + ownerType.FullName);
            return;
        }
        AddCommand(command, description, method, instance);
    }

    public static void AddCommandInstance(string command, string description, string methodName, object instance) { }

    public static void AddCommandStatic(string command, string description, string methodName, Type ownerType) { }

    public static void RemoveCommand(string command) { }

    /// <summary>Runs nothing: typed commands are shown and stored, never executed.</summary>
    public static string ExecuteCommand(string command) => "";

    /// <summary>
    /// The mark is what puts "help" into the command table: the scan finds this method like any
    /// other marked static one.
    /// </summary>
    [ConsoleCommand("help", "Prints all commands")]
    public static string LogAllCommands() => "";

    [ConsoleCommand("sysinfo", "Prints system information")]
    public static string LogSystemInfo() => "";

    public static StringBuilder AppendSysInfoIfPresent(StringBuilder sb, string info, string? postfix = null)
    {
        // The text "n/a" stands for a value that is not there and adds nothing, not even the
        // postfix. Otherwise a blank follows, so calls can be chained without separators.
        if (info == "n/a") return sb;
        sb.Append(info);
        if (!string.IsNullOrEmpty(postfix)) sb.Append(postfix);
        return sb.Append(' ');
    }

    public static StringBuilder AppendSysInfoIfPresent(StringBuilder sb, int info, string? postfix = null)
    {
        // Zero and negative numbers count as absent. With 8 and the postfix " MB" the builder
        // gains "8 MB " including the closing blank.
        if (info <= 0) return sb;
        sb.Append(info.ToString(CultureInfo.CurrentCulture));
        if (!string.IsNullOrEmpty(postfix)) sb.Append(postfix);
        return sb.Append(' ');
    }

    // ---------------------------------------------------------------- buttons and fields

    /// <summary>Components offer their debug buttons here; this build registers none of them.</summary>
    public static void AddDebugButtons(object? inObject) { }

    public static void RemoveDebugButtons(object? inId) { }

    public static void AddDebugButton(Delegate inDelegate, string inButtonText, object? inId, string inButtonGroup, bool inCloseOnClick) { }

    public static void AddDebugButtonMethod(MethodInfo inMethod, DebugButtonAttribute inAttribute, object? inTarget, object? inId) { }

    public static void AddDebugField(string inFieldName, object? inTarget, string inFieldText, object? inId, string inGroup, bool inReadonly) { }

    /// <summary>Registers a field or property of a convertible type under its owner (the target's type, or object for statics).</summary>
    public static void AddDebugButtonField(MemberInfo inMember, DebugFieldAttribute inAttribute, object? inTarget, object? inId)
    {
        var s = S;
        // Members other than fields and properties give null here and are ignored by the next
        // check, which makes the cast to PropertyInfo further down valid.
        var type = inMember switch { FieldInfo f => f.FieldType, PropertyInfo p => p.PropertyType, _ => null };
        // An unsupported type is skipped without a log entry, as in AddCommand.
        if (type == null || !s.parseFunctions.ContainsKey(type)) return;
        // The mark's own name is preferred; the member's name fills in when the mark has none.
        string name = string.IsNullOrEmpty(inAttribute.Name) ? inMember.Name : inAttribute.Name;
        var info = inMember is FieldInfo field
            ? new ConsoleFieldInfo(field, inTarget, name, inAttribute.Group, inAttribute.Readonly)
            : new ConsoleFieldInfo((PropertyInfo)inMember, inTarget, name, inAttribute.Group, inAttribute.Readonly);
        // An explicit id comes first, then the target's runtime type, then object. Set-up passes
        // neither id nor target, so the marked statics share the entry for object.
        var id = inId ?? inTarget?.GetType() ?? typeof(object);
        // The owner's list is made with its first field. Nothing looks for duplicates here:
        // registering a member twice lists it twice.
        if (!s.buttonFields.TryGetValue(id, out var list)) s.buttonFields[id] = list = new List<ConsoleFieldInfo>();
        list.Add(info);
    }

    /// <summary>Tells the button tab that the registered buttons or fields changed.</summary>
    internal static void RaiseDebugMethodsChanged() => S.onDebugMethodsChanged?.Invoke();

    // ---------------------------------------------------------------- command text

    /// <summary>The index of the delimiter pair that opens with <paramref name="c"/>, else -1.</summary>
    public static int IndexOfDelimiter(char c)
    {
        // Compares opening characters only: '(' gives 2, ')' gives -1, and the quote, which opens
        // and closes its pair, gives 0.
        for (int i = 0; i < inputDelimiters.Length; i++)
            if (inputDelimiters[i][0] == c) return i;
        return -1;
    }

    /// <summary>The index of <paramref name="c"/> at or after <paramref name="startIndex"/>, else the command's length.</summary>
    public static int IndexOfChar(string command, char c, int startIndex)
    {
        // Clamping keeps IndexOf from throwing on a start outside the text. For a blank in "a b",
        // a start of 0 gives 1, and a start of 2 or beyond finds nothing and gives the length, 3.
        int i = command.IndexOf(c, Math.Clamp(startIndex, 0, command.Length));
        return i < 0 ? command.Length : i;
    }
}
