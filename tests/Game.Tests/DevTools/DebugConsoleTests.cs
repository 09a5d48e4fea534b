/*
 * Checks the static command registry of DebugConsole: which commands and fields it holds, how it
 * words a signature and how it turns typed text into values. The tests call InitDebugConsole
 * before they read Methods, ButtonFields or the converter tables, since these are static and
 * filled by that set-up. They then register members of Calc or of a private Target, or look a
 * converter up by type, and compare the stored entry or the logged error. An error a test provokes
 * is announced with Log.Expect before the call that logs it.
 */
using System.Text.RegularExpressions;
using System.Globalization;
using System.Reflection;
using QF.Debug;

// Outside any namespace on purpose: the signature names the declaring type's full name.
public static class Calc
{
    /// <summary>
    /// Gives the signature tests a result and two convertible parameters: Int32 is worded Integer,
    /// Single is worded Float, and the return type adds " : String" at the end. The void Sub gets
    /// no such ending.
    /// </summary>
    public static string Add(int a, float b) => (a + b).ToString(CultureInfo.InvariantCulture);
    public static void Sub(int a) { }
    /// <summary>
    /// DateTime has no converter, which is what gets this method refused as a command.
    /// </summary>
    public static void When(DateTime d) { }
}

namespace Critterfold.Tests.Devtools
{
    /// <summary>The command registry: scan, registration, signatures and the typed-text converters.</summary>
    public sealed class DebugConsoleTests : HostTest
    {
        /// <summary>
        /// GetMethod finds public methods and throws when a name is overloaded, so the method names
        /// in Calc must stay unique.
        /// </summary>
        private static MethodInfo M(string name) => typeof(Calc).GetMethod(name)!;

        [Fact]
        public void The_scan_registers_the_marked_commands_and_the_persistent_static_fields_only()
        {
            DebugConsole.InitDebugConsole();
            // Adding a command name that is already held logs an error, so the empty error log at
            // the end shows that the repeated set-up met no duplicate.
            DebugConsole.InitDebugConsole();

            foreach (var command in new[] { "help", "sysinfo", "removepet", "clearpetcapture" })
                Assert.True(DebugConsole.Methods.ContainsKey(command), command);
            Assert.Equal("removepet: Removes a pet from your inventory -> Critterfold.UserInfoManager.RemovePet(String) : String",
                DebugConsole.Methods["removepet"].signature);
            // Debug buttons and instance fields wait for their objects, which register nothing.
            Assert.Empty(DebugConsole.ButtonMethods);
            // The dictionary is keyed by object; static fields, which have no target, are listed
            // under typeof(object).
            var statics = DebugConsole.ButtonFields[typeof(object)];
            var audio = Assert.Single(statics, f => f.Name == "Audio Paused");
            Assert.Equal(("Audio", false, typeof(bool)), (audio.Group, audio.Readonly, audio.Type));
            Assert.DoesNotContain(statics, f => f.Name == "godMode" || f.Name == "JourneyProgress");
            // A second set-up registers nothing twice.
            Assert.Empty(Log.OfType(LogType.Error));
        }

        [Fact]
        public void A_command_gets_its_signature_and_a_duplicate_or_unconvertible_method_is_refused()
        {
            // Only the beginning of the message is announced here; the last assertion compares it
            // in full.
            Log.Expect("Can't add console command for method Void Sub(Int32) because method Add has already been");
            DebugConsole.InitDebugConsole();
            var added = new List<ConsoleMethodInfo>();
            // Subscribed after the set-up, so the commands registered by the scan stay out of the
            // list and it holds just the two accepted below.
            DebugConsole.OnCommandAdded += added.Add;

            DebugConsole.AddCommand("add", "sum", M("Add"), null);
            // The same method may be held under two names, because the command string is what must
            // be unique. With an empty description the signature drops the "sum -> " part.
            DebugConsole.AddCommand("plain", "", M("Add"), null);
            DebugConsole.AddCommand("add", "again", M("Sub"), null);
            DebugConsole.AddCommand("when", "", M("When"), null);

            Assert.Equal("add: sum -> Calc.Add(Integer, Float) : String", DebugConsole.Methods["add"].signature);
            Assert.Equal("plain: Calc.Add(Integer, Float) : String", DebugConsole.Methods["plain"].signature);
            // The refused duplicate leaves the first registration in place: "add" still leads to
            // Add, not to Sub.
            Assert.Same(M("Add"), DebugConsole.Methods["add"].method);
            Assert.Equal(new[] { "add", "plain" }, added.Select(a => a.command));
            Assert.False(DebugConsole.Methods.ContainsKey("when"));
            // The one error belongs to the duplicate; refusing When logs nothing at error level.
            var error = Assert.Single(Log.OfType(LogType.Error));
            Assert.Equal("Can't add console command for method Void Sub(Int32) because method Add has already been added with the command add", error.Message);
        }

        /// <summary>
        /// Trimming comes before the other checks: " help " is reported as a duplicate of the
        /// built-in help, not as a name with whitespace, while the inner space of "two words" is
        /// refused.
        /// </summary>
        [Theory]
        [InlineData("", "Sub", "Command name can't be empty!")]
        [InlineData("two words", "Sub", "Command name can't contain whitespace: two words")]
        [InlineData(" help ", "Sub", "Can't register two console commands with the same command string: help")]
        [InlineData("nothere", "Missing", "Missing does not exist in Calc")]
        public void Registering_by_name_reports_each_fault_and_registers_nothing(string command, string method, string message)
        {
            // Escaped and anchored at both ends, so a message with extra text around it would not
            // match.
            Log.Expect(new Regex("^" + Regex.Escape(message) + "$"));
            DebugConsole.InitDebugConsole();
            int before = DebugConsole.Methods.Count;
            DebugConsole.AddCommand(command, "", method, typeof(Calc), null);
            Assert.Equal(message, Assert.Single(Log.OfType(LogType.Error)).Message);
            Assert.Equal(before, DebugConsole.Methods.Count);

            // A valid registration still works after a refused one. The key is the trimmed "sub",
            // and with neither description nor result the signature is just the call.
            DebugConsole.AddCommand(" sub ", "", "Sub", typeof(Calc), null);
            Assert.Equal("sub: Calc.Sub(Integer)", DebugConsole.Methods["sub"].signature);
        }

        /// <summary>
        /// Each row holds a type, the typed text, whether the converter accepts it and the value it
        /// hands out. Vectors split at commas and spaces and skip empty parts; missing components
        /// become 0 and surplus ones are dropped, so "1 2 3 4" gives the Vector2 (1, 2). One bad
        /// part fails the whole vector. A refused text still yields a value: zero, false or an
        /// empty string.
        /// </summary>
        public static TheoryData<Type, string, bool, object?> Parses => new()
        {
            { typeof(Vector3), "1,2", true, new Vector3(1f, 2f, 0f) },
            { typeof(Vector2), "1 2 3 4", true, new Vector2(1f, 2f) },
            { typeof(Vector4), " 1 ,, 2  ", true, new Vector4(1f, 2f, 0f, 0f) },
            { typeof(Vector3), "1 x", false, Vector3.Zero },
            { typeof(bool), "TRUE", true, true },
            { typeof(bool), "0", true, false },
            { typeof(bool), "yes", false, false },
            { typeof(string), "", false, "" },
            { typeof(string), "pip", true, "pip" },
            { typeof(char), "ab", false, '\0' },
            { typeof(char), "a", true, 'a' },
            { typeof(int), "-12", true, -12 },
            { typeof(byte), "300", false, (byte)0 },
            { typeof(uint), "-1", false, 0u },
            { typeof(float), "2.5", true, 2.5f },
        };

        [Theory]
        [MemberData(nameof(Parses))]
        public void Typed_text_converts_by_the_parameter_type(Type type, string text, bool ok, object? value)
        {
            DebugConsole.InitDebugConsole();
            var saved = CultureInfo.CurrentCulture;
            // Pinned so that "2.5" has the same decimal point on every machine, and restored in
            // the finally block even when an assertion throws.
            CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
            try
            {
                Assert.Equal(ok, DebugConsole.parseFunctions[type](text, out var result));
                Assert.Equal(value, result);
            }
            finally { CultureInfo.CurrentCulture = saved; }
        }

        [Fact]
        public void A_scene_object_is_found_by_name_and_a_missing_one_is_nothing_but_still_converts()
        {
            DebugConsole.InitDebugConsole();
            var pip = new GameObject("Pip");
            Assert.True(DebugConsole.parseFunctions[typeof(GameObject)]("Pip", out var found));
            Assert.Same(pip, found);
            // True here means only that the text was accepted; a caller must still expect null
            // when no object has that name.
            Assert.True(DebugConsole.parseFunctions[typeof(GameObject)]("Nobody", out var none));
            Assert.Null(none);
            Assert.Equal("Short Byte", DebugConsole.typeReadableNames[typeof(sbyte)]);
        }

        [Fact]
        public void Commands_run_nothing_and_the_text_helpers_find_delimiters_and_characters()
        {
            DebugConsole.InitDebugConsole();
            Assert.Equal("", DebugConsole.ExecuteCommand("help"));
            Assert.Equal("", DebugConsole.ExecuteCommand("removepet pip"));
            // The result is a position in the console's list of delimiters, with -1 for a
            // character that is not in it.
            Assert.Equal(2, DebugConsole.IndexOfDelimiter('('));
            Assert.Equal(0, DebugConsole.IndexOfDelimiter('"'));
            Assert.Equal(-1, DebugConsole.IndexOfDelimiter('<'));
            // The search begins at the given index, so the space at 3 is passed over and the one
            // at 5 found. A missing character gives the text's length, here 7, not -1.
            Assert.Equal(5, DebugConsole.IndexOfChar("add 1 2", ' ', 4));
            Assert.Equal(7, DebugConsole.IndexOfChar("add 1 2", 'x', 0));

            var sb = new System.Text.StringBuilder();
            // "n/a" and 0 count as absent and append nothing. A null unit is left out, and each
            // appended value ends with a space, which gives "GPU " and then "512MB ".
            DebugConsole.AppendSysInfoIfPresent(sb, "n/a", "MB");
            DebugConsole.AppendSysInfoIfPresent(sb, 0, "MB");
            DebugConsole.AppendSysInfoIfPresent(sb, "GPU", null);
            DebugConsole.AppendSysInfoIfPresent(sb, 512, "MB");
            Assert.Equal("GPU 512MB ", sb.ToString());
        }

        [Theory]
        [InlineData("/Cheats", "General/Cheats")]
        [InlineData("Currency", "Currency")]
        [InlineData("UI/Main", "UI/Main")]
        public void A_button_group_that_starts_with_a_slash_hangs_under_general(string group, string expected) =>
            Assert.Equal(expected, new DebugButtonAttribute("Go", group).Group);

        /// <summary>
        /// Both members show the same number, so a write through the field can be read back through
        /// the property.
        /// </summary>
        private sealed class Target { public int value; public int ReadOnly => value; }

        [Fact]
        public void A_field_registers_under_its_target_type_with_its_own_name_and_reads_and_writes_the_member()
        {
            DebugConsole.InitDebugConsole();
            var target = new Target { value = 3 };
            // An empty attribute name falls back to the member's own name, "value". A property
            // without a setter is marked read-only, and the method passed last is dropped because
            // it is neither field nor property.
            DebugConsole.AddDebugButtonField(typeof(Target).GetField("value")!, new DebugFieldAttribute("", "Numbers"), target, null);
            DebugConsole.AddDebugButtonField(typeof(Target).GetProperty("ReadOnly")!, new DebugFieldAttribute("Shown", "Numbers"), target, null);
            DebugConsole.AddDebugButtonField(typeof(Calc).GetMethod("Sub")!, new DebugFieldAttribute(), target, null);

            var fields = DebugConsole.ButtonFields[typeof(Target)];
            Assert.Equal(new[] { ("value", false), ("Shown", true) }, fields.Select(f => (f.Name, f.Readonly)));
            fields[0].SetValue(9);
            Assert.Equal((9, 9), (target.value, (int)fields[1].GetValue()!));
        }
    }
}
