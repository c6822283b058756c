/*
 * Pins down the text format of CloudSaveFile, a flat JSON object whose values are written as
 * strings or lists of strings. Tests write values and compare the exact text, or parse
 * hand-written JSON and read it back with a default that shows when a value was refused. Exact
 * text matters because saves already on a device or in the cloud must stay readable. Reading is
 * lenient: bad input gives the default, not an exception.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Engine;
using TQ.Save;

namespace Game.Tests.Save;

public class CloudSaveFileTests
{
    /// <summary>
    /// Reads through JsonDocument, not CloudSaveFile's own reader, so an error shared by writer and
    /// reader cannot hide. GetString also throws if the value was written as a bare number or
    /// boolean.
    /// </summary>
    private static string Member(CloudSaveFile doc, string key)
    {
        using var json = JsonDocument.Parse(doc.ToString());
        return json.RootElement.GetProperty(key).GetString()!;
    }

    /// <summary>
    /// Floats keep seven significant digits, so 123.456789 becomes 123.4568, and turn to scientific
    /// form from 1E+07 upwards and at 1E-05. A date is its DateTime.ToBinary number: one tick plus
    /// bit 62, which marks UTC. An enum value without a member falls back to its number.
    /// </summary>
    public static TheoryData<string, Action<CloudSaveFile>, string> TextForms => new()
    {
        { "true", d => d.Write("k", true), "True" },
        { "false", d => d.Write("k", false), "False" },
        { "negative int", d => d.Write("k", -3), "-3" },
        { "long", d => d.Write("k", 9_000_000_000L), "9000000000" },
        { "half", d => d.Write("k", 0.5f), "0.5" },
        { "tenth", d => d.Write("k", 0.1f), "0.1" },
        { "seven digits", d => d.Write("k", 123.456789f), "123.4568" },
        { "small plain", d => d.Write("k", 0.0001f), "0.0001" },
        { "small scientific", d => d.Write("k", 0.00001f), "1E-05" },
        { "ten million", d => d.Write("k", 10_000_000f), "1E+07" },
        { "large", d => d.Write("k", 12_345_678f), "1.234568E+07" },
        { "vector", d => d.Write("k", new Vector3(1.5f, 0, -2)), "1.5|0|-2" },
        { "enum by name", d => d.Write("k", QuestData.EState.Completed), "Completed" },
        { "enum without member", d => d.Write("k", (QuestData.EState)7), "7" },
        { "string", d => d.Write("k", "weapon_bow2"), "weapon_bow2" },
        { "utc date", d => d.WriteDateTime("k", new DateTime(1, DateTimeKind.Utc)), (1L + (1L << 62)).ToString(CultureInfo.InvariantCulture) },
    };

    [Theory]
    [MemberData(nameof(TextForms))]
    public void Values_are_written_in_their_text_form(string name, Action<CloudSaveFile> write, string expected)
    {
        // The name only labels the case in the test results; the discard marks it as used on
        // purpose.
        _ = name;
        var doc = new CloudSaveFile();
        write(doc);
        Assert.Equal(expected, Member(doc, "k"));
    }

    [Theory]
    [InlineData("TRUE", true)]
    [InlineData(" false ", false)]
    [InlineData("True", true)]
    public void Bools_read_in_any_case_with_white_space(string text, bool expected)
    {
        var doc = new CloudSaveFile("{\"k\":\"" + text + "\"}");
        // The default is the opposite of the expected value, so a failed parse cannot pass by
        // falling back.
        Assert.Equal(expected, doc.Read("k", !expected));
    }

    /// <summary>
    /// The -1 is the default given to Read, so those rows are refusals. 99999999999 is refused
    /// because an int ends at 2147483647. Even a document that is an array or no JSON at all can be
    /// built and read.
    /// </summary>
    [Theory]
    [InlineData("{\"k\":\" 12 \"}", 12)]
    [InlineData("{\"k\":\"+7\"}", 7)]
    [InlineData("{\"k\":12}", -1)]            // a JSON number, not a string
    [InlineData("{\"k\":\"\"}", -1)]
    [InlineData("{\"k\":\"12.5\"}", -1)]
    [InlineData("{\"k\":\"99999999999\"}", -1)] // beyond 32 bits
    [InlineData("{\"k\":[\"1\"]}", -1)]
    [InlineData("[1,2]", -1)]
    [InlineData("not json", -1)]
    public void Ints_read_only_from_a_string_holding_a_32_bit_number(string json, int expected)
    {
        Assert.Equal(expected, new CloudSaveFile(json).Read("k", -1));
    }

    [Fact]
    public void Enums_read_by_exact_name_or_number_and_log_anything_else()
    {
        // Names are case-sensitive: "Completed" and its number 3 give the same member, while
        // "completed" gives the default and a log entry.
        var doc = new CloudSaveFile("{\"a\":\"Completed\",\"b\":\"3\",\"c\":\"completed\"}");
        Assert.Equal(QuestData.EState.Completed, doc.Read("a", QuestData.EState.Locked));
        Assert.Equal(QuestData.EState.Completed, doc.Read("b", QuestData.EState.Locked));
        using var log = Log.StartCapture();
        Assert.Equal(QuestData.EState.Locked, doc.Read("c", QuestData.EState.Locked));
        Assert.True(log.Contains("[TQ.Save.CloudSaveFile] Failed to parse enum value with exception: "));
    }

    [Fact]
    public void Numbers_use_the_invariant_culture_whatever_the_device_culture()
    {
        var previous = CultureInfo.CurrentCulture;
        try
        {
            // Set for both writing and reading: with the device's culture, 0.5 would be written as
            // "0,5" and the saved text would depend on the device.
            CultureInfo.CurrentCulture = new CultureInfo("de-DE"); // decimal comma
            var doc = new CloudSaveFile();
            doc.Write("f", 0.5f);
            doc.Write("v", new Vector3(0.25f, -1.5f, 2));
            doc.Write("i", -3);
            var text = doc.ToString();
            Assert.Equal("{\"f\":\"0.5\",\"v\":\"0.25|-1.5|2\",\"i\":\"-3\"}", text);

            var back = new CloudSaveFile(text);
            Assert.Equal(0.5f, back.Read("f", 0f));
            Assert.Equal(new Vector3(0.25f, -1.5f, 2), back.Read("v", Vector3.Zero));

            // The text written under the German culture is read again under another one, as when a
            // save moves between devices.
            CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
            Assert.Equal(0.5f, new CloudSaveFile(text).Read("f", 0f));
        }
        finally { CultureInfo.CurrentCulture = previous; }
    }

    [Fact]
    public void Keys_and_strings_are_escaped_as_JSON_requires()
    {
        var doc = new CloudSaveFile();
        // Quotes, a backslash and a tab in the key, and in the value also a line break, a control
        // character and an emoji outside the basic plane, which is two chars in a C# string.
        const string key = "odd \"key\" \\ with\ttab";
        const string value = "line\nbreak \"quoted\" back\\slash \u0001 ✓ 🏹";
        doc.Write(key, value);
        doc.Write("list", new List<string> { "a\"b", "c" });
        var text = doc.ToString();

        using (var json = JsonDocument.Parse(text))
            Assert.Equal(value, json.RootElement.GetProperty(key).GetString());
        var back = new CloudSaveFile(text);
        Assert.Equal(value, back.Read(key, ""));
        Assert.Equal(new List<string> { "a\"b", "c" }, back.ReadList<string>("list", null));

        // What the game writes today is unchanged by the escaping.
        var plain = new CloudSaveFile();
        plain.Write("GameDataPlayerRanger.GameDataInventory.EquippedWeapon", "weapon_bow2");
        plain.Write("GameDataPlayerRanger.BurnedEnemyHealth", 1.234568E+07f);
        Assert.Equal("{\"GameDataPlayerRanger.GameDataInventory.EquippedWeapon\":\"weapon_bow2\",\"GameDataPlayerRanger.BurnedEnemyHealth\":\"1.234568E+07\"}", plain.ToString());
    }

    [Fact]
    public void Members_keep_their_order_and_a_rewritten_key_keeps_its_place()
    {
        // The member n is a JSON number, which Read would refuse, yet it is written back
        // unchanged, so data the reader cannot use is not lost. Rewriting b keeps it first, and
        // the new c goes last.
        var doc = new CloudSaveFile("{\"b\":\"1\",\"a\":\"2\",\"n\":5}");
        doc.Write("c", 3);
        doc.Write("b", 10);
        Assert.Equal("{\"b\":\"10\",\"a\":\"2\",\"n\":5,\"c\":\"3\"}", doc.ToString());
        Assert.Equal("{}", new CloudSaveFile().ToString());
        // Valid JSON that is not an object gives an empty document.
        Assert.Equal("{}", new CloudSaveFile("\"just a string\"").ToString());
        // A write with an empty key is ignored.
        doc.Write("", 1);
        Assert.False(doc.HasKey(""));
    }

    [Fact]
    public void Containers_keep_unreadable_elements_as_defaults_and_skip_bad_entries()
    {
        var doc = new CloudSaveFile("{\"arr\":[\"1\",\"x\",\"3\"],\"dict\":[\"a|1\",\"b\",\"c|x\",\"a|9\",\"d|4\",\"\"],\"empty\":[]}");
        // An array keeps its length, so "x" becomes 0 and 3 stays at index 2. A dictionary drops
        // the entry instead: "b" has no separator, "c|x" no number, and "a|9" repeats a key, where
        // the first value wins. An empty array reads as the default.
        Assert.Equal(new[] { 1, 0, 3 }, doc.ReadArray<int>("arr", null));
        Assert.Equal(new Dictionary<string, int> { ["a"] = 1, ["d"] = 4 }, doc.ReadDictionary<string, int>("dict", null));
        Assert.Null(doc.ReadArray<int>("empty", null));

        var written = new CloudSaveFile();
        written.Write("d", new Dictionary<int, bool> { [1] = true });
        written.Write("v", new[] { new Vector3(1, 2, 3) });
        // A dictionary becomes a list of "key|value" strings. Vectors use the same bar between
        // their parts.
        Assert.Equal("{\"d\":[\"1|True\"],\"v\":[\"1|2|3\"]}", written.ToString());
    }

    [Fact]
    public void Vectors_need_exactly_three_parts()
    {
        Assert.True(CloudSaveFile.TryParseToVector3("1|2|3", out var v));
        Assert.Equal(new Vector3(1, 2, 3), v);
        // The same variable is passed again on purpose: it held 1, 2, 3, so the zero afterwards
        // shows that a failed parse clears it.
        Assert.False(CloudSaveFile.TryParseToVector3("1|2", out v));
        Assert.Equal(Vector3.Zero, v);
        Assert.False(CloudSaveFile.TryParseToVector3("1|2|3|4", out _));
        // Surrounding spaces and an exponent are accepted: 2.5E+3 is 2.5 × 1000 = 2500.
        Assert.True(CloudSaveFile.TryParseValue<float>(" 2.5E+3 ", out var f));
        Assert.Equal(2500f, f);
    }
}
