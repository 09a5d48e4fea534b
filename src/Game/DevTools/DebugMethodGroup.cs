using System.Globalization;
using Critterfold;
using Critterfold.Engine.UI;

namespace QF.Debug;

/// <summary>A group of the button tab's tree: its buttons, fields and sub-groups, by slash-separated path.</summary>
public sealed class DebugMethodGroup
{
    private readonly string _name;
    private readonly string _path;
    public readonly List<ConsoleMethodInfo> methods = new();
    public readonly List<ConsoleFieldInfo> fields = new();
    public readonly List<DebugMethodGroup> subGroups = new();

    public DebugMethodGroup(string inName, string inPath)
    {
        _name = inName;
        _path = inPath;
    }

    public string Name => _name;
    public string Path => _path;

    public bool IsEmpty => methods.Count == 0 && fields.Count == 0 && subGroups.Count == 0;

    /// <summary>The group at the end of the path below this one (whose name is the segment at the start index).</summary>
    public DebugMethodGroup? GetSubGroup(string[] inGroupPath, int inStartIndex, bool inCreateIfNeeded)
    {
        if (inStartIndex != inGroupPath.Length - 1)
        {
            string next = inGroupPath[inStartIndex + 1];
            var sub = subGroups.Find(g => g.Name == next);
            bool made = false;
            if (sub == null)
            {
                if (!inCreateIfNeeded) return null;
                sub = new DebugMethodGroup(next, _path + "/" + next);
                subGroups.Add(sub);
                made = true;
            }
            var found = sub.GetSubGroup(inGroupPath, inStartIndex + 1, inCreateIfNeeded);
            if (found == null && made) subGroups.Remove(sub);
            return found;
        }
        if (_name == inGroupPath[inStartIndex]) return this;
        Dbg.LogError("Error finding Sug Group " + inGroupPath);
        return null;
    }
}
