/*
 * Turns a folder of track text files into two level data objects, Settings and SpawnData, and
 * collects faults as text in Errors as it goes. Read takes the settings file first, because the
 * art set readers need its art set order and its number of chase paths. ReadArtSet then goes
 * through one file at a time, keeps names that may be defined further down, and resolves them once
 * that file is read. References between art sets wait in _late until all the files are in. Where
 * ties the objects made here to their source places, so that Check, called after Read, can report
 * the validator's faults at a file, line and column.
 */
using System.Globalization;
using System.Numerics;
using Critterfold.Engine;

namespace Critterfold.ContentBuild.Track;

/// <summary>A place in a track source file, 1-based.</summary>
public readonly record struct SourcePos(string File, int Line, int Column)
{
    /// <summary>
    /// Gives for example "settings.track:3:5". Error puts ": " and the message after it, so every
    /// fault built from a place has the same shape.
    /// </summary>
    public override string ToString() => File + ":" + Line + ":" + Column;
}

/// <summary>One art set (or the global set) as read from its file: the template names it pools or makes one at a time.</summary>
public sealed class TrackArtSetSource
{
    public required string Name;
    public required SourcePos Pos;
    public readonly List<string> Pooled = new();
    public readonly List<string> NonPooled = new();
}

/// <summary>
/// Reads the track sources (a folder of ".track" files: "settings.track" and one file per art set,
/// the global set included) into the level data assets, with every fault named by file, line and column.
/// Spawn lists are text grids: one line per row, seven cells, each a legend key with an optional
/// height ("^2.5") and chase path marks ("{1S 2R}": path 1 starts here, path 2 turns right).
/// </summary>
public sealed class TrackSource
{
    public const string SettingsFile = "settings.track";

    public readonly FrolixData_GlobalScriptable Settings = ScriptableObject.CreateInstance<FrolixData_GlobalScriptable>();
    /// <summary>
    /// ReadArtSet appends one entry per art set other than the global one, in the order of the
    /// settings' list. That keeps an entry's position here equal to its index in Settings.artSets
    /// as long as no file is missing.
    /// </summary>
    public readonly FrolixData_Scriptable SpawnData = ScriptableObject.CreateInstance<FrolixData_Scriptable>();
    /// <summary>
    /// Stays null when no file carries the name from the 'global set' line; an error is recorded in
    /// that case.
    /// </summary>
    public TrackArtSetSource? GlobalSet;
    public readonly List<TrackArtSetSource> ArtSets = new();
    /// <summary>
    /// Faults are gathered here instead of thrown, so one run can report many. Read, the postponed
    /// actions and Check all add to it, so look at it after each of them before using the data.
    /// </summary>
    public readonly List<string> Errors = new();
    /// <summary>Where each record was written, for the faults the level data check finds.</summary>
    public readonly Dictionary<object, SourcePos> Where = new(ReferenceEqualityComparer.Instance);

    /// <summary>
    /// Lookups that need every art set to be read: the start art sets and the legend transitions.
    /// Read runs them last, in the order they were added, and only when there are no errors so far.
    /// </summary>
    private readonly List<Action> _late = new();

    /// <summary>
    /// One line that holds content, with its comment and outer spaces removed. Number still counts
    /// the lines of the file as written, and Indent keeps the count of removed leading characters.
    /// </summary>
    private sealed class Line
    {
        public required string File;
        public required int Number;
        public required string Text;
        public int Indent;
        /// <summary>
        /// Takes a 0-based column within the trimmed Text and gives the 1-based column in the file.
        /// With an indent of 2, column 0 becomes 3.
        /// </summary>
        public SourcePos At(int column) => new(File, Number, Indent + column + 1);
    }

    /// <summary>
    /// Returns an object even when the sources are faulty; the caller has to look at Errors.
    /// Without a settings file it stops at once, since nothing else can be read without the art set
    /// list.
    /// </summary>
    public static TrackSource Read(string folder)
    {
        var src = new TrackSource();
        var settingsPath = Path.Combine(folder, SettingsFile);
        if (!File.Exists(settingsPath))
        {
            src.Errors.Add(SettingsFile + ":1:1: the track settings file is missing");
            return src;
        }
        // Must come before any art set is read: it creates the Settings.artSets entries that
        // ReadArtSet fills by index, and the chase paths whose count ReadRow uses for its lanes.
        var artSetOrder = src.ReadSettings(Lines(settingsPath, SettingsFile));
        // The folder listing has no promised order, so an ordinal sort keeps the order of faults
        // the same on every machine. The order of the art sets themselves comes from the settings,
        // not from here.
        var files = Directory.GetFiles(folder, "*.track").Where(f => Path.GetFileName(f) != SettingsFile).OrderBy(f => f, StringComparer.Ordinal).ToList();
        var byName = new Dictionary<string, (List<Line> Lines, SourcePos Pos)>(StringComparer.Ordinal);
        foreach (var f in files)
        {
            var lines = Lines(f, Path.GetFileName(f));
            var head = lines.FirstOrDefault();
            if (head == null || !head.Text.StartsWith("art set:", StringComparison.Ordinal))
            {
                src.Errors.Add(new SourcePos(Path.GetFileName(f), head?.Number ?? 1, 1) + ": a track file starts with 'art set: <name>'");
                continue;
            }
            var name = head.Text["art set:".Length..].Trim();
            // When two files give the same name, the one first in file name order is kept and the
            // other is reported and not read.
            if (!byName.TryAdd(name, (lines, head.At(0)))) src.Errors.Add(head.At(0) + ": the art set '" + name + "' is written twice");
        }

        var globalName = src.Settings.globalPrefabs.artSetName;
        // Index -1 marks the global set. It is read into Settings.globalPrefabs and gets no entry
        // in SpawnData.
        if (byName.TryGetValue(globalName, out var g)) src.GlobalSet = src.ReadArtSet(g.Lines, -1);
        else src.Errors.Add(SettingsFile + ":1:1: no file for the global set '" + globalName + "'");
        for (int i = 0; i < artSetOrder.Count; i++)
        {
            var (name, pos) = artSetOrder[i];
            // The position in the settings' list is passed on as the index, so the art set's
            // record in Settings and its spawn data share one number.
            if (byName.TryGetValue(name, out var a)) src.ArtSets.Add(src.ReadArtSet(a.Lines, i)!);
            else src.Errors.Add(pos + ": no file for the art set '" + name + "'");
        }
        foreach (var name in byName.Keys)
            if (name != globalName && artSetOrder.All(a => a.Name != name))
                src.Errors.Add(byName[name].Pos + ": the art set '" + name + "' is not listed in the settings' 'art sets'");
        // The postponed actions index SpawnData.artSetData by art set number, which only holds
        // when every listed file was found and read. With an error already present they are
        // skipped, so their own faults show up only once the earlier ones are gone.
        if (src.Errors.Count == 0) foreach (var late in src._late) late();
        return src;
    }

    private static List<Line> Lines(string path, string file)
    {
        var result = new List<Line>();
        var raw = File.ReadAllLines(path);
        for (int i = 0; i < raw.Length; i++)
        {
            var t = raw[i];
            // A '#' starts a comment anywhere in a line, even inside a value, so no name, text
            // value or legend key can contain it.
            int hash = t.IndexOf('#');
            if (hash >= 0) t = t[..hash];
            if (t.Trim().Length == 0) continue;
            // Counts characters, so a tab counts as one. Only zero or more than zero matters for
            // the structure; the exact number is used for columns in messages.
            int indent = t.Length - t.TrimStart().Length;
            result.Add(new Line { File = file, Number = i + 1, Text = t.Trim(), Indent = indent });
        }
        return result;
    }

    /// <summary>
    /// Matches only at the start of the line and with the colon directly after the key, so "start
    /// art sets: A" does not match the key "art sets". The value is empty when there is no match.
    /// </summary>
    private static bool Key(Line l, string key, out string value)
    {
        value = "";
        if (!l.Text.StartsWith(key + ":", StringComparison.Ordinal)) return false;
        value = l.Text[(key.Length + 1)..].Trim();
        return true;
    }

    /// <summary>
    /// Empty pieces are dropped: "A, , B" gives two items, and an empty value gives an empty list.
    /// </summary>
    private static List<string> Items(string value) =>
        value.Split(',').Select(s => s.Trim()).Where(s => s.Length > 0).ToList();

    private void Error(SourcePos pos, string message) => Errors.Add(pos + ": " + message);

    /// <summary>
    /// Accepts just the lower-case words. On a false return the error is already recorded, and the
    /// callers leave the field as it was.
    /// </summary>
    private bool Bool(Line l, string value, out bool result)
    {
        result = value == "true";
        if (value is "true" or "false") return true;
        // Points just behind the colon. In a tunable line without a colon IndexOf gives -1, so the
        // place becomes the start of the line's text.
        Error(l.At(l.Text.IndexOf(':') + 1), "'" + value + "' is not true or false");
        return false;
    }

    private bool Number(Line l, string value, out float result)
    {
        if (FrolixData.cSetting.TryParseFloat(value, out result)) return true;
        Error(l.At(Math.Max(0, l.Text.IndexOf(value, StringComparison.Ordinal))), "'" + value + "' is not a number");
        return false;
    }

    // ---- settings

    private List<(string Name, SourcePos Pos)> ReadSettings(List<Line> lines)
    {
        var s = Settings;
        s.InitSettings();
        var order = new List<(string, SourcePos)>();
        bool inTunables = false;
        foreach (var l in lines)
        {
            // Indented lines are tunables only while the 'tunables:' block is open. The first
            // unindented line closes it, and is then read as a normal settings line.
            if (inTunables && l.Indent > 0)
            {
                ReadTunable(l);
                continue;
            }
            inTunables = false;
            if (Key(l, "global set", out var v)) s.globalPrefabs = new FrolixData.cArtSet(v);
            else if (Key(l, "art sets", out v))
            {
                foreach (var name in Items(v)) order.Add((name, l.At(l.Text.IndexOf(name, StringComparison.Ordinal))));
            }
            else if (Key(l, "start art sets", out v))
            {
                var pos = l.At(0);
                var names = Items(v);
                // Postponed because s.artSets is filled only after this loop, and the 'global set'
                // line may come later than this one.
                _late.Add(() =>
                {
                    foreach (var name in names)
                    {
                        // The global set is stored as -1, which is also what FindIndex gives for
                        // an unknown name. That is why the next test compares the name again
                        // before it reports a fault.
                        int i = name == s.globalPrefabs.artSetName ? -1 : s.artSets.FindIndex(a => a.artSetName == name);
                        if (i < 0 && name != s.globalPrefabs.artSetName) Error(pos, "the start art set '" + name + "' is not an art set");
                        else s.startArtSetList.Add(i);
                    }
                });
            }
            else if (Key(l, "slow speed max", out v)) { if (Number(l, v, out var f)) s.slowSpeedMax = f; }
            else if (Key(l, "update settings at run time", out v)) { if (Bool(l, v, out var b)) s.updateSettingsAtRunTime = b; }
            else if (Key(l, "chase paths", out v))
                foreach (var name in Items(v)) s.petPathSettings.Add(new FrolixData.cPetPathSettings(name, Color.white) { active = true });
            else if (Key(l, "bend", out v))
            {
                // Needs exactly three words, so a bend's name cannot contain a space. The number
                // of bends read so far is passed as the index, 0 for the first.
                var parts = v.Split(' ', StringSplitOptions.RemoveEmptyEntries);
                if (parts.Length == 3 && FrolixData.cSetting.TryParseFloat(parts[1], out var x) && FrolixData.cSetting.TryParseFloat(parts[2], out var y))
                    s.bends.Add(new FrolixData.cBendValue(parts[0], s.bends.Count, x, y));
                else Error(l.At(0), "a bend is written 'bend: <name> <x> <y>'");
            }
            else if (l.Text == "tunables:") inTunables = true;
            else Error(l.At(0), "unknown line '" + l.Text + "'");
        }
        // Adds the art sets in the order they were listed, which fixes the index that the rest of
        // the reader uses for each of them.
        foreach (var (name, _) in order) s.artSets.Add(new FrolixData.cArtSet(name));
        if (s.globalPrefabs.artSetName.Length == 0) Error(new SourcePos(SettingsFile, 1, 1), "no 'global set:' line");
        return order;
    }

    /// <summary>
    /// Sets the value of a row that already exists in Settings.settings; it never adds one, so a
    /// misspelt name is a fault. The row's type decides how the text is read.
    /// </summary>
    private void ReadTunable(Line l)
    {
        int eq = l.Text.IndexOf('=');
        if (eq < 0) { Error(l.At(0), "a tunable is written '<name> = <value>'"); return; }
        var name = l.Text[..eq].Trim();
        var value = l.Text[(eq + 1)..].Trim();
        var row = Settings.settings.Find(r => r.settingName == name);
        if (row == null) { Error(l.At(0), "no tunable named '" + name + "'"); return; }
        // Recorded before the value is read, so that a later fault from the level data check
        // points behind the '=' of this line.
        Where[row] = l.At(eq + 1);
        // A piece that is no number becomes NaN instead of a fault here, because text values pass
        // through this line too. Need reports it for the types that take numbers: "1, x" for a
        // VECTOR2 has the right count but fails the finite test, and "1, 2, 3" fails the count.
        var nums = value.Split(',').Select(p => FrolixData.cSetting.TryParseFloat(p, out var f) ? f : float.NaN).ToArray();
        bool Need(int n)
        {
            if (nums.Length == n && nums.All(float.IsFinite)) return true;
            Error(l.At(eq + 1), "'" + name + "' takes " + n + " number" + (n > 1 ? "s" : "") + ", not '" + value + "'");
            return false;
        }
        switch (row.type)
        {
            case FrolixData.eSettingType.BOOL: if (Bool(l, value, out var b)) row.bValue = b; break;
            case FrolixData.eSettingType.INT:
                // Parses the text itself and not nums, so "2.0" is refused and a large whole
                // number does not lose digits by way of a float.
                if (int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out var i)) row.iValue = i;
                else Error(l.At(eq + 1), "'" + value + "' is not a whole number");
                break;
            case FrolixData.eSettingType.FLOAT: if (Need(1)) row.fValue = nums[0]; break;
            case FrolixData.eSettingType.VECTOR2: if (Need(2)) row.v2Value = new Vector2(nums[0], nums[1]); break;
            case FrolixData.eSettingType.VECTOR3: if (Need(3)) row.v3Value = new Vector3(nums[0], nums[1], nums[2]); break;
            case FrolixData.eSettingType.COLOR: if (Need(4)) row.color = new Color(nums[0], nums[1], nums[2], nums[3]); break;
            // The whole text is kept, commas included, and is not checked here.
            case FrolixData.eSettingType.STRING or FrolixData.eSettingType.STRING_FLOAT_LIST: row.sValue = value; break;
            default: Error(l.At(0), "'" + name + "' holds no value"); break;
        }
    }

    // ---- art sets

    private sealed class LegendEntry
    {
        public required FrolixData.cSlot Slot;
        public string? TransitionTo;
        public List<string>? Orders;
        public SourcePos Pos;
    }

    /// <summary>
    /// Works in two passes. The first goes through the lines and makes the records; the second
    /// turns the names of spawn lists, difficulty lists and orders into indexes. Transitions to
    /// other art sets are left to _late. An index below 0 means the global set.
    /// </summary>
    private TrackArtSetSource? ReadArtSet(List<Line> lines, int index)
    {
        var head = lines[0];
        var name = head.Text["art set:".Length..].Trim();
        var set = new TrackArtSetSource { Name = name, Pos = head.At(0) };
        var artSet = index < 0 ? Settings.globalPrefabs : Settings.artSets[index];
        Where[artSet] = head.At(0);
        // Null for the global set. The spawn list, difficulty list and order branches all test for
        // it, so such lines in the global file are reported as unknown.
        var data = index < 0 ? null : new FrolixData.cArtSetData(index, name);
        if (data != null) { SpawnData.artSetData.Add(data); Where[data] = head.At(0); }
        // Belongs to this one art set. Rows look up their keys as they are read, so a legend line
        // has to stand above the rows that use it.
        var legend = new Dictionary<string, LegendEntry>(StringComparer.Ordinal);
        // Entries are kept as names with their places, because a difficulty list may name a spawn
        // list that is written further down.
        var pendingLists = new List<(FrolixData.cDifficultyList List, List<(string Name, SourcePos Pos)> Entries)>();
        var pendingOrders = new List<(FrolixData.cDifficultyListOrder Order, List<string> Lists, string? Next, SourcePos Pos)>();
        string? startOrder = null;
        var startPos = head.At(0);

        string section = "";
        FrolixData.cSpawnList? spawnList = null;
        FrolixData.cDifficultyList? difficulty = null;
        (FrolixData.cDifficultyListOrder Order, List<string> Lists, string? Next, SourcePos Pos) order = default;
        // Position in pendingOrders of the order whose indented lines are being read. It is set by
        // each 'order' line before the "order" section can use it.
        int orderIndex = -1;

        for (int n = 1; n < lines.Count; n++)
        {
            var l = lines[n];
            // An unindented line ends the open section, whatever it is. The indented lines after
            // it belong to the section it opens, or are faults if it opens none.
            if (l.Indent == 0)
            {
                section = "";
                if (Key(l, "pooled", out var v)) set.Pooled.AddRange(Items(v));
                else if (Key(l, "non-pooled", out v)) set.NonPooled.AddRange(Items(v));
                else if (Key(l, "fog", out v))
                {
                    var c = v.Split(',').Select(p => FrolixData.cSetting.TryParseFloat(p, out var f) ? f : float.NaN).ToArray();
                    if (c.Length == 4 && c.All(float.IsFinite)) artSet.fogSettings.fogColor = new Color(c[0], c[1], c[2], c[3]);
                    else Error(l.At(0), "a fog colour is four numbers 'r, g, b, a'");
                }
                else if (Key(l, "background", out v))
                {
                    var slot = new FrolixData.cSlot(v, 0) { artSetPrefabNames = new List<string> { v } };
                    artSet.backgrounds.Add(slot);
                    Where[slot] = l.At(0);
                }
                else if (l.Text == "legend:") section = "legend";
                else if (data != null && Key(l, "spawn list", out v))
                {
                    section = "rows";
                    spawnList = new FrolixData.cSpawnList(v);
                    // Tested before the new list is added, otherwise it would find itself. The
                    // second list is still added so that its rows can be read and checked.
                    if (data.spawnList.Exists(s => s.name == v)) Error(l.At(0), "the spawn list '" + v + "' is written twice");
                    data.spawnList.Add(spawnList);
                    Where[spawnList] = l.At(0);
                }
                else if (data != null && Key(l, "difficulty list", out v))
                {
                    section = "difficulty";
                    difficulty = new FrolixData.cDifficultyList { name = v, artSetIndex = index, artSetName = name };
                    difficulty.groundTileSlot = new FrolixData.cSlot(FrolixData.EmptyName, 0);
                    data.difficultyLists.Add(difficulty);
                    Where[difficulty] = l.At(0);
                    pendingLists.Add((difficulty, new List<(string, SourcePos)>()));
                }
                else if (data != null && Key(l, "order", out v))
                {
                    section = "order";
                    var o = new FrolixData.cDifficultyListOrder(v);
                    data.listOfDifficultyListOrders.Add(o);
                    Where[o] = l.At(0);
                    pendingOrders.Add((o, new List<string>(), null, l.At(0)));
                    orderIndex = pendingOrders.Count - 1;
                }
                else if (data != null && Key(l, "start order", out v)) { startOrder = v; startPos = l.At(0); }
                else Error(l.At(0), "unknown line '" + l.Text + "'");
                continue;
            }
            switch (section)
            {
                case "legend": ReadLegend(l, legend); break;
                case "rows": ReadRow(l, spawnList!, legend); break;
                case "difficulty":
                {
                    var d = difficulty!;
                    // The fraction is cut off, not rounded: 120.9 is stored as 120.
                    if (Key(l, "end distance", out var v)) { if (Number(l, v, out var f)) d.endDistance = (int)f; }
                    else if (Key(l, "random", out v)) { if (Bool(l, v, out var b)) d.random = b; }
                    else if (Key(l, "change art set", out v)) { if (Bool(l, v, out var b)) d.changeArtSet = b; }
                    else if (Key(l, "ground", out v)) d.groundTileSlot = new FrolixData.cSlot(v, 0) { artSetPrefabNames = new List<string> { v } };
                    else if (Key(l, "spawn lists", out v))
                    {
                        // The search for each item starts behind the colon, so a name that also
                        // occurs in the words "spawn lists" is not found there.
                        int col = l.Text.IndexOf(':') + 1;
                        // Empty pieces are kept, unlike in Items, so a doubled comma becomes an
                        // entry with an empty name that is looked up like the others below.
                        foreach (var item in v.Split(','))
                        {
                            col = l.Text.IndexOf(item.Trim(), col, StringComparison.Ordinal);
                            pendingLists[^1].Entries.Add((item.Trim(), l.At(Math.Max(0, col))));
                        }
                    }
                    else Error(l.At(0), "unknown difficulty list line '" + l.Text + "'");
                    break;
                }
                case "order":
                {
                    // This is a copy, as the tuple is a value type. Adding to o.Lists reaches the
                    // shared list, but a new Next or Pos would be lost without the write back at
                    // the end of the case.
                    var o = pendingOrders[orderIndex];
                    if (Key(l, "lists", out var v)) o.Lists.AddRange(Items(v));
                    else if (Key(l, "repeat last list", out v)) { if (Bool(l, v, out var b)) o.Order.repeatLastList = b; }
                    else if (Key(l, "next", out v)) o = o with { Next = v, Pos = l.At(0) };
                    else Error(l.At(0), "unknown order line '" + l.Text + "'");
                    pendingOrders[orderIndex] = o;
                    break;
                }
                default: Error(l.At(0), "an indented line belongs under 'legend:', a spawn list, a difficulty list or an order"); break;
            }
        }
        _ = order;

        // The global set has no spawn data, so there are no names to resolve.
        if (data == null) return set;
        foreach (var s in data.spawnList)
        {
            if (s.rows.Count == 0) Error(Where[s], "the spawn list '" + s.name + "' has no rows");
            // Runs only now that all rows of the list are in; the loop after it inspects the
            // resulting petPathAI. A path with exactly one instruction is refused, while one with
            // none passes.
            s.CreatePetPathNodes(Settings);
            foreach (var p in s.petPathAI)
                if (p.AIInstructions.Count == 1) Error(Where[s], "the chase path '" + p.name + "' of '" + s.name + "' has only its start; it needs at least two steps");
        }
        foreach (var (list, entries) in pendingLists)
            foreach (var (entry, pos) in entries)
            {
                // An entry is "name" or "name~chance". "easy~0.25" gives the spawn list easy with
                // mirroring on and a chance of 0.25; "easy" alone gives mirroring off and a chance
                // of 0.
                var parts = entry.Split('~');
                int i = data.spawnList.FindIndex(s => s.name == parts[0].Trim());
                if (i < 0) { Error(pos, "no spawn list named '" + parts[0].Trim() + "' in " + name); continue; }
                float chance = 0;
                if (parts.Length > 1 && !FrolixData.cSetting.TryParseFloat(parts[1], out chance)) { Error(pos, "'" + parts[1] + "' is not a mirror chance"); continue; }
                var e = new FrolixData.cDifficultyListSpawnListData(i, parts.Length > 1, chance);
                list.spawnListData.Add(e);
                Where[e] = pos;
            }
        foreach (var (o, lists, next, pos) in pendingOrders)
        {
            foreach (var dl in lists)
            {
                int i = data.difficultyLists.FindIndex(d => d.name == dl);
                if (i < 0) Error(pos, "no difficulty list named '" + dl + "' in " + name);
                else o.difficultyListIndexes.Add(i);
            }
            // Without a 'next' line the order's nextDifficultyListOrder keeps the value it was
            // created with.
            if (next == null) continue;
            int ni = data.listOfDifficultyListOrders.FindIndex(x => x.name == next);
            if (ni < 0) Error(pos, "no order named '" + next + "' in " + name);
            else o.nextDifficultyListOrder = ni;
        }
        if (startOrder != null)
        {
            int si = data.listOfDifficultyListOrders.FindIndex(x => x.name == startOrder);
            if (si < 0) Error(startPos, "no order named '" + startOrder + "' in " + name);
            else data.startDifficultyListOrder = si;
        }
        foreach (var entry in legend.Values)
        {
            if (entry.TransitionTo == null) continue;
            var e = entry;
            // The target art set may be read after this one, so neither its index check nor its
            // orders can be resolved yet.
            _late.Add(() =>
            {
                int target = Settings.artSets.FindIndex(a => a.artSetName == e.TransitionTo);
                if (target < 0) { Error(e.Pos, "the transition's art set '" + e.TransitionTo + "' is not an art set"); return; }
                // The legend's slot is only a pattern, so the target has to be written into each
                // slot that was placed in a row from this entry.
                foreach (var slot in SlotsOf(e)) slot.artSetTransitionIndex = slot.prevArtSetTransitionIndex = target;
                if (e.Orders == null) return;
                // Uses an index from Settings.artSets on SpawnData.artSetData. The two match
                // because Read runs this only when every listed art set was read without a fault.
                var orders = SpawnData.artSetData[target].listOfDifficultyListOrders;
                var indexes = new List<int>();
                foreach (var o in e.Orders)
                {
                    // The literal "-1" is passed through as the index -1 without a lookup. A name
                    // that is not found gives -1 as well, but is reported.
                    int oi = o == "-1" ? -1 : orders.FindIndex(x => x.name == o);
                    if (oi < 0 && o != "-1") Error(e.Pos, "no order named '" + o + "' in " + e.TransitionTo);
                    indexes.Add(oi);
                }
                // Each slot gets a list of its own, so a later change to one slot's orders does
                // not reach the others.
                foreach (var slot in SlotsOf(e)) slot.artSetDLOrderIndexes = new List<int>(indexes);
            });
        }
        return set;

        // Finds the cells made from one legend entry by walking all rows of this art set and
        // asking _made. Slots of other art sets are never visited.
        IEnumerable<FrolixData.cSlot> SlotsOf(LegendEntry e) =>
            data!.spawnList.SelectMany(s => s.rows).SelectMany(r => r.lanes).SelectMany(c => c.slots).Where(s => _made.TryGetValue(s, out var m) && m == e);
    }

    /// <summary>
    /// Remembers which legend entry each placed slot came from. Keys are compared by reference, so
    /// two cells with the same content stay separate.
    /// </summary>
    private readonly Dictionary<FrolixData.cSlot, LegendEntry> _made = new(ReferenceEqualityComparer.Instance);

    // "<key>  <Name>[=Alt|Alt]  [random|sequential] [height N] [bend x y z] [transition Set] [orders A B]"
    private void ReadLegend(Line l, Dictionary<string, LegendEntry> legend)
    {
        var parts = l.Text.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        // '{' and '^' cannot be keys because they open the path marks and the height behind a
        // cell's key in a row.
        if (parts.Length < 2 || parts[0].Length != 1 || parts[0] is "{" or "^")
        {
            Error(l.At(0), "a legend line is '<one character> <template name> [options]'");
            return;
        }
        var key = parts[0];
        // "Tree=Oak|Pine" makes a group named Tree with the alternatives Oak and Pine. A plain
        // "Tree" is no group and has itself as its only alternative.
        var names = parts[1].Split('=');
        var alternatives = names.Length > 1 ? names[1].Split('|').ToList() : new List<string> { names[0] };
        var slot = new FrolixData.cSlot(names[0], 0) { artSetPrefabNames = alternatives, group = names.Length > 1 };
        var entry = new LegendEntry { Slot = slot, Pos = l.At(0) };
        for (int i = 2; i < parts.Length; i++)
        {
            // Gives NaN for a missing or unreadable word, so the callers need a single finite
            // test, after which they report the fault and fall back to zero.
            float F(int at) => at < parts.Length && FrolixData.cSetting.TryParseFloat(parts[at], out var f) ? f : float.NaN;
            switch (parts[i])
            {
                case "random": slot.groupType = FrolixTagObject_Group.eGroupType.RANDOM; break;
                case "sequential": slot.groupType = FrolixTagObject_Group.eGroupType.SEQUENTIAL; break;
                case "height":
                    slot.yPos = F(++i);
                    if (!float.IsFinite(slot.yPos)) { Error(l.At(0), "'height' takes a number"); slot.yPos = 0; }
                    break;
                case "bend":
                    slot.bendSettings = new Vector3(F(i + 1), F(i + 2), F(i + 3));
                    // Skips the three words even when they are bad, so they are not reported again
                    // as unknown options.
                    i += 3;
                    // One test covers all three numbers, since a NaN or an infinity in any of them
                    // makes the sum not finite.
                    if (!float.IsFinite(slot.bendSettings.X + slot.bendSettings.Y + slot.bendSettings.Z)) { Error(l.At(0), "'bend' takes three numbers"); slot.bendSettings = Vector3.Zero; }
                    break;
                // As the last word of the line, without a name after it, this does not match and
                // is reported as an unknown option. 'orders' works the same way when fewer than
                // two names follow.
                case "transition" when i + 1 < parts.Length:
                    slot.artSetTransition = true;
                    slot.environmentType = FrolixData.eEnvironmentType.ARTSET_TRANSITION;
                    entry.TransitionTo = parts[++i];
                    break;
                case "orders" when i + 2 < parts.Length:
                    slot.artSetUseDLOrder = true;
                    entry.Orders = new List<string> { parts[i + 1], parts[i + 2] };
                    i += 2;
                    break;
                default: Error(l.At(l.Text.IndexOf(parts[i], StringComparison.Ordinal)), "unknown legend option '" + parts[i] + "'"); break;
            }
        }
        if (!legend.TryAdd(key, entry)) Error(l.At(0), "the legend key '" + key + "' is given twice");
    }

    /// <summary>
    /// Reads cells from left to right: a one-character key, then an optional height, then optional
    /// marks, in that order and without spaces between them. "T^2{1S}" is key T at height 2 where
    /// path 1 starts. An unclosed brace or missing space drops the whole row, as the rest cannot be
    /// split into cells; other faults are recorded and reading goes on.
    /// </summary>
    private void ReadRow(Line l, FrolixData.cSpawnList list, Dictionary<string, LegendEntry> legend)
    {
        int paths = Settings.petPathSettings.Count;
        var row = new FrolixData.cRow();
        Where[row] = l.At(0);
        int col = 0;
        var text = l.Text;
        int p = 0;
        while (p < text.Length)
        {
            while (p < text.Length && text[p] == ' ') p++;
            if (p >= text.Length) break;
            int start = p;
            var key = text[p].ToString();
            p++;
            var pos = l.At(start);
            // Cells beyond the last lane get the name "Extra", so that a row that is too long can
            // be read to its end and reported with its real count.
            var lane = new FrolixData.cLane(col < FrolixData.laneNames.Length ? FrolixData.laneNames[col] : "Extra", paths) { enabled = true };
            Where[lane] = pos;
            float? height = null;
            if (p < text.Length && text[p] == '^')
            {
                // The height runs up to the next space or '{', so in "T^2.5{1S}" it is "2.5".
                int e = p + 1;
                while (e < text.Length && text[e] != ' ' && text[e] != '{') e++;
                if (FrolixData.cSetting.TryParseFloat(text[(p + 1)..e], out var h)) height = h;
                else Error(l.At(p), "'^' is followed by a height");
                p = e;
            }
            if (p < text.Length && text[p] == '{')
            {
                // Looks for the brace itself and not for the next space, since the marks inside
                // are separated by spaces.
                int close = text.IndexOf('}', p);
                if (close < 0) { Error(l.At(p), "an unclosed '{'"); return; }
                foreach (var mark in text[(p + 1)..close].Split(' ', StringSplitOptions.RemoveEmptyEntries))
                    ReadMark(l, l.At(p + 1 + text.IndexOf(mark, p + 1, StringComparison.Ordinal) - (p + 1)), mark, lane, paths);
                p = close + 1;
            }
            if (p < text.Length && text[p] != ' ') { Error(l.At(p), "cells are separated by spaces"); return; }
            if (!legend.TryGetValue(key, out var entry)) Error(pos, "'" + key + "' is not in the legend");
            else
            {
                // Each cell needs a slot of its own: its height must not change the legend's slot,
                // and Where and _made tell slots apart by reference.
                var slot = new FrolixData.cSlot(entry.Slot, false);
                if (height != null) slot.yPos = height.Value;
                lane.slots.Add(slot);
                Where[slot] = pos;
                _made[slot] = entry;
            }
            // Added even when the key is unknown, so that one bad key does not also cause a fault
            // about the number of cells.
            row.lanes.Add(lane);
            col++;
        }
        if (row.lanes.Count != FrolixData.laneNames.Length)
            Error(l.At(0), "a row has " + FrolixData.laneNames.Length + " cells, this one " + row.lanes.Count);
        list.rows.Add(row);
    }

    private void ReadMark(Line l, SourcePos pos, string mark, FrolixData.cLane lane, int paths)
    {
        // The leading digits are the path number and may be more than one: "12R" is path 12 with a
        // right turn.
        int d = 0;
        while (d < mark.Length && char.IsAsciiDigit(mark[d])) d++;
        // Refuses a mark without a number, a number too large for an int, and one outside the
        // listed chase paths. Path numbers start at 1, hence the -1 for the index below.
        if (d == 0 || !int.TryParse(mark[..d], NumberStyles.None, CultureInfo.InvariantCulture, out var path) || path < 1 || path > paths)
        {
            Error(pos, "'" + mark + "' names no chase path (1 to " + paths + ")");
            return;
        }
        var cell = lane.petPathData[path - 1];
        // Letters add up: "1SR" starts path 1 and turns it right in the same cell. A cell holds
        // one action, so of two action letters the last counts. An unknown letter ends the mark,
        // but the letters before it stay in force.
        foreach (var c in mark[d..])
        {
            switch (c)
            {
                case 'S': cell.petPath = true; break;
                case 'R': cell.aiAction = AIAction.RIGHT; break;
                case 'L': cell.aiAction = AIAction.LEFT; break;
                case 'J': cell.aiAction = AIAction.JUMP; break;
                case 'D': cell.aiAction = AIAction.SLIDE; break;
                default: Error(pos, "'" + c + "' is no chase path mark (S start, R right, L left, J jump, D slide)"); return;
            }
        }
    }

    /// <summary>Runs the level data check over what was read (with template lists named by the sources), adding each fault at its source.</summary>
    public void Check(ArtSetPrefabList? globalList, IReadOnlyList<ArtSetPrefabList?> lists)
    {
        // The validator names the faulty object, and Where gives its place by reference. An object
        // that was not recorded is reported at the top of the settings file.
        foreach (var (where, message) in FrolixDataValidator.Validate(Settings, SpawnData, globalList, lists))
            Errors.Add((Where.TryGetValue(where, out var pos) ? pos.ToString() : SettingsFile + ":1:1") + ": " + message);
    }
}
