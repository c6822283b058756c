/*
 * Checks a typed key-value store that saves itself as a Hashtable in the .NET binary format. Most
 * tests begin with the five entries from Filled, save them, and load them into a second store, so
 * that values come from the disk and not from memory. Others edit the saved bytes and load the
 * result, so they depend on the exact record layout. The date test also changes the time zone of
 * the whole process and must put it back.
 */
using System.Formats.Nrbf;
using CsCheck;
using Engine;
using TQ.Save;

namespace Game.Tests.Save;

public class KeyValueStoreTests
{
    private static readonly DateTime Stamp = new(2025, 1, 2, 3, 4, 5, DateTimeKind.Utc);

    /// <summary>
    /// Holds one value of each supported type, which is where the count of 5 in the tests comes
    /// from. Nothing reaches the disk until Save is called.
    /// </summary>
    private static KeyValueStore Filled()
    {
        var store = new KeyValueStore("prefs");
        store.SetInt("count", -42);
        store.SetFloat("volume", 0.75f);
        // Non-ASCII text and quotes show whether the string encoding survives the round trip.
        store.SetString("name", "Ranger ✓ \"quoted\"");
        store.SetBool("muted", true);
        store.SetDateTime("when", Stamp);
        return store;
    }

    [Fact]
    public void The_five_value_types_survive_a_save_and_load()
    {
        using var world = new DataWorld(withManagers: false);
        Assert.True(Filled().Save());
        Assert.True(File.Exists(world.PathOf("prefs.dat")));

        // A new store starts empty, so whatever it returns was read from the file.
        var loaded = new KeyValueStore("prefs");
        loaded.Load();
        Assert.Equal(5, loaded.Count);
        Assert.Equal(-42, loaded.GetInt("count", 0));
        Assert.Equal(0.75f, loaded.GetFloat("volume", 0));
        Assert.Equal("Ranger ✓ \"quoted\"", loaded.GetString("name", ""));
        Assert.True(loaded.GetBool("muted", false));
        Assert.Equal(Stamp, loaded.GetDateTime("when", default));
        // Checked separately because DateTime equality compares ticks and ignores the kind.
        Assert.Equal(DateTimeKind.Utc, loaded.GetDateTime("when", default).Kind);
        Assert.Equal(7, loaded.GetInt("name", 7)); // another type than stored reads as the default
    }

    [Fact]
    public void The_file_is_a_hashtable_the_safe_decoder_reads()
    {
        using var world = new DataWorld(withManagers: false);
        Filled().Save();
        using var fs = File.OpenRead(world.PathOf("prefs.dat"));
        // This check restores the stream position, so Decode below still starts at the header.
        Assert.True(NrbfDecoder.StartsWithPayloadHeader(fs));
        var root = NrbfDecoder.Decode(fs);
        // The decoder returns records and creates no Hashtable, so the type is compared by name.
        var table = Assert.IsAssignableFrom<ClassRecord>(root);
        Assert.True(table.TypeNameMatches(typeof(System.Collections.Hashtable)));
        // Hashtable scales its load factor by 0.72, so a table with the default factor of 1 is
        // stored as 0.72.
        Assert.Equal(0.72f, table.GetSingle("LoadFactor"));
        Assert.Equal(5, ((SZArrayRecord<SerializationRecord>)table.GetArrayRecord("Keys")!).Length);
    }

    [Fact]
    public void Loading_a_missing_file_leaves_the_table_as_it_is()
    {
        using var world = new DataWorld(withManagers: false);
        var store = Filled();
        // Save has not been called, so there is no file, and Load must keep the five entries and
        // not clear them.
        store.Load();
        Assert.Equal(5, store.Count);
    }

    [Fact]
    public void Removing_clearing_and_deleting_log_and_act()
    {
        using var world = new DataWorld(withManagers: false);
        var store = Filled();
        // Gives Delete a file to remove at the end of the test.
        store.Save();
        using var log = Log.StartCapture();

        // Removing an unknown key is reported but is no error, and the count stays at 5.
        store.RemoveKey("absent");
        Assert.True(log.Contains("TQKeyValueStore: You are trying to remove [absent] key that doesn't exist in prefs.dat"));
        Assert.Equal(5, store.Count);

        store.RemoveKey("count");
        Assert.True(log.Contains("TQKeyValueStore: [count] key removed from prefs.dat"));
        Assert.False(store.Contains("count"));

        store.Clear();
        Assert.True(log.Contains("TQKeyValueStore: prefs.dat  data cleared!"));
        Assert.Equal(0, store.Count);

        store.Delete();
        Assert.True(log.Contains("TQKeyValueStore: prefs.dat  file deleted!"));
        Assert.False(File.Exists(world.PathOf("prefs.dat")));
    }

    [Fact]
    public void Random_bytes_never_throw_and_leave_the_table_unchanged()
    {
        using var world = new DataWorld(withManagers: false);
        Filled().Save();
        var good = File.ReadAllBytes(world.PathOf("prefs.dat"));
        // With a backup present, a failed load could fall back to good data and hide the result.
        // File.Delete accepts a missing file, so this holds even if there is none.
        File.Delete(world.PathOf("prefs.dat.bak"));

        // Pure junk, and the real payload with a few bytes flipped or cut short.
        var junk = Gen.Byte.Array[0, 300];
        // Overwrites one byte, then keeps the first len bytes. If the changed position lies beyond
        // the cut, just the truncation remains; if len is the full length, just the changed byte
        // does.
        var damaged = Gen.Select(Gen.Int[0, good.Length - 1], Gen.Byte, Gen.Int[1, good.Length], (at, b, len) =>
        {
            // The good payload is shared by all samples, so each one damages its own clone.
            var copy = (byte[])good.Clone();
            copy[at] = b;
            return copy[..len];
        });
        // Samples run on one thread because they all write to the same path.
        Gen.OneOf(junk, damaged).Sample(bytes =>
        {
            File.WriteAllBytes(world.PathOf("prefs.dat"), bytes);
            var store = new KeyValueStore("prefs");
            // A successful load replaces the table and so drops this key. If it is still there,
            // the load was refused and it must be the single entry; if it is gone, at most the
            // five saved entries may be present.
            store.SetInt("sentinel", 1);
            store.Load();
            // Either the damage was harmless and the file loaded, or the table is untouched.
            Assert.True(store.Contains("sentinel") ? store.Count == 1 : store.Count <= 5);
        }, iter: 200, threads: 1);
    }

    [Fact]
    public void Values_of_other_types_are_skipped()
    {
        using var world = new DataWorld(withManagers: false);
        var store = new KeyValueStore("typed");
        store.SetInt("a", 5);
        store.SetInt("b", 6);
        store.Save();
        var bytes = File.ReadAllBytes(world.PathOf("typed.dat"));
        // Re-type the first value as an unsigned int (same width): a type the store does not accept.
        int at = FindValue(bytes, 5);
        Assert.Equal(8, bytes[at - 1]); // Int32
        bytes[at - 1] = 15;             // UInt32
        File.WriteAllBytes(world.PathOf("typed.dat"), bytes);

        var loaded = new KeyValueStore("typed");
        using var log = Log.StartCapture();
        loaded.Load();
        // Just the entry with the foreign type is left out; its neighbour still loads.
        Assert.False(loaded.Contains("a"));
        Assert.Equal(6, loaded.GetInt("b", 0));
        Assert.True(log.Contains("unsupported type skipped"));
    }

    /// <summary>
    /// Returns the offset of the first four-byte integer equal to value whose record tag, two bytes
    /// earlier, is 8. In 8, 8, 5, 0, 0, 0 the value 5 is found at offset 2, with its type code at
    /// offset 1. Checking the tag avoids lengths or ids that happen to have the same bytes.
    /// </summary>
    private static int FindValue(byte[] bytes, int value)
    {
        var needle = BitConverter.GetBytes(value);
        for (int i = 2; i + 4 <= bytes.Length; i++)
            if (bytes[i - 2] == 8 /* MemberPrimitiveTyped */ && bytes.AsSpan(i, 4).SequenceEqual(needle)) return i;
        throw new InvalidOperationException("value not found");
    }

    [Fact]
    public void A_payload_that_is_not_a_hashtable_is_moved_aside()
    {
        using var world = new DataWorld(withManagers: false);
        File.WriteAllBytes(world.PathOf("odd.dat"), new byte[] { 0, 1, 0, 0, 0, 255, 255, 255, 255, 1, 0, 0, 0, 0, 0, 0, 0, 6, 1, 0, 0, 0, 2, 104, 105, 11 });
        var store = new KeyValueStore("odd");
        store.Load();
        Assert.Equal(0, store.Count);
        // The rejected payload is renamed and not deleted, so exactly one set-aside copy must
        // exist.
        Assert.Single(Directory.GetFiles(world.DataDir, "odd.dat.corrupt-*"));
    }

    [Theory]
    [InlineData(DateTimeKind.Local)]
    [InlineData(DateTimeKind.Utc)]
    [InlineData(DateTimeKind.Unspecified)]
    public void Dates_of_every_kind_keep_their_clock_time_in_a_zone_away_from_UTC(DateTimeKind kind)
    {
        var oldZone = Environment.GetEnvironmentVariable("TZ");
        // Tokyo is nine hours ahead of UTC, so a hidden conversion would turn noon into 03:00 or
        // 21:00.
        Environment.SetEnvironmentVariable("TZ", "Asia/Tokyo");
        // The local zone is cached, so the new variable has no effect until the cache is cleared.
        TimeZoneInfo.ClearCachedData();
        try
        {
            // Makes sure the zone really changed; under UTC a wrong conversion would go unnoticed.
            Assert.Equal(TimeSpan.FromHours(9), TimeZoneInfo.Local.BaseUtcOffset);
            using var world = new DataWorld(withManagers: false);
            var noon = new DateTime(2025, 6, 1, 12, 0, 0, kind);

            // Our writer: the stored 64 bits are the value's own ticks with its kind, and the safe decoder agrees.
            var store = new KeyValueStore("dates");
            store.SetDateTime("noon", noon);
            Assert.True(store.Save());
            var bytes = File.ReadAllBytes(world.PathOf("dates.dat"));
            // The kind goes into the top two bits above the ticks: 0 for Unspecified, 1 for Utc, 2
            // for Local. For Local this sets the sign bit, so the number is negative.
            long expectedBits = noon.Ticks | ((long)kind << 62);
            Assert.True(Contains(bytes, BitConverter.GetBytes(expectedBits)), "the stored date is not the value's own ticks and kind");
            var loaded = new KeyValueStore("dates");
            loaded.Load();
            var back = loaded.GetDateTime("noon", default);
            Assert.Equal((noon.Ticks, kind), (back.Ticks, back.Kind));

            // Another writer of the format: the same bits read back as the same clock time.
            var replaced = ReplaceLast(bytes, BitConverter.GetBytes(expectedBits), BitConverter.GetBytes(noon.AddHours(1).Ticks | ((long)kind << 62)));
            File.WriteAllBytes(world.PathOf("dates.dat"), replaced);
            var other = new KeyValueStore("dates");
            other.Load();
            var one = other.GetDateTime("noon", default);
            // Hour 13 can come just from the patched bytes, since the store itself had saved noon.
            Assert.Equal((13, kind), (one.Hour, one.Kind));
        }
        finally
        {
            // Zone and cache must both be reset, or later tests in this process would run on Tokyo
            // time.
            Environment.SetEnvironmentVariable("TZ", oldZone);
            TimeZoneInfo.ClearCachedData();
        }
    }

    private static bool Contains(byte[] haystack, byte[] needle) => haystack.AsSpan().IndexOf(needle) >= 0;

    /// <summary>
    /// Writes the new bytes over the last match in a copy and leaves the input unchanged. Both
    /// patterns must have the same length, or the bytes after the match would be damaged; the
    /// caller passes two eight-byte values.
    /// </summary>
    private static byte[] ReplaceLast(byte[] bytes, byte[] from, byte[] to)
    {
        int at = bytes.AsSpan().LastIndexOf(from);
        Assert.True(at >= 0);
        var copy = (byte[])bytes.Clone();
        to.CopyTo(copy, at);
        return copy;
    }
}
