namespace QF.Debug;

/// <summary>Marks a static method as a console command.</summary>
[AttributeUsage(AttributeTargets.Method, AllowMultiple = true)]
public sealed class ConsoleCommandAttribute : Attribute
{
    public string Command { get; }
    public string Description { get; }

    public ConsoleCommandAttribute(string command, string description)
    {
        Command = command;
        Description = description;
    }
}

/// <summary>Marks a method as a debug button of the console's button tab.</summary>
[AttributeUsage(AttributeTargets.Method, AllowMultiple = true)]
public sealed class DebugButtonAttribute : Attribute
{
    public string Name { get; }
    public string Group { get; }
    public bool Persistent { get; }
    public bool CloseOnClick { get; }

    public DebugButtonAttribute(string inName, string inGroup = "", bool inPersistent = false, bool inCloseOnClick = false)
    {
        Name = inName;
        // A leading slash hangs the group under "General".
        Group = inGroup != null && inGroup.StartsWith('/') ? "General" + inGroup : inGroup ?? "";
        Persistent = inPersistent;
        CloseOnClick = inCloseOnClick;
    }
}

/// <summary>Marks a field or property as a debug field of the console's button tab.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property, AllowMultiple = true)]
public sealed class DebugFieldAttribute : Attribute
{
    /// <summary>Empty stands for the member's own name.</summary>
    public string Name { get; }
    public string Group { get; }
    public bool Readonly { get; }
    public bool Persistent { get; }

    public DebugFieldAttribute(string inName = "", string inGroup = "", bool inReadonly = false, bool inPersistent = false)
    {
        Name = inName ?? "";
        Group = inGroup ?? "";
        Readonly = inReadonly;
        Persistent = inPersistent;
    }
}
