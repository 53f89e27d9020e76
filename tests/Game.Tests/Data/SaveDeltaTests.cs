/*
 * Checks that SaveDelta.Write records how to get from one version of a save to another, and that
 * SaveDelta.Read rebuilds the second from that record and the first. Read needs the same base
 * version that Write was given. ToArrayWithChecksum seals the bytes and ByteReader.Checked
 * verifies them before Read interprets anything.
 */
using System.Text;
using KVZ.Data;
using System.Text.Json;
using KVZ.Tool;
using KvzTower.Engine;

namespace Game.Tests.Data;

/// <summary>The undo history's deltas: any version from any other, small where a save changes a little.</summary>
public sealed class SaveDeltaTests
{
    /// <summary>
    /// Null stays null and does not become an empty array, because a missing version and an empty
    /// one are different cases.
    /// </summary>
    private static byte[]? B(string? s) => s == null ? null : Encoding.UTF8.GetBytes(s);

    public static TheoryData<string, string?, string?> Pairs => new()
    {
        { "the same", "{\"hp\":100,\"x\":1}", "{\"hp\":100,\"x\":1}" },
        { "a number changed in place", "{\"hp\":100,\"x\":1}", "{\"hp\":999,\"x\":1}" },
        { "a number grown longer", "{\"hp\":9,\"x\":1,\"y\":[1,2,3]}", "{\"hp\":10000,\"x\":1,\"y\":[1,2,3]}" },
        { "tokens added", "{\"data\":[1,2]}", "{\"data\":[1,2,3,4]}" },
        { "tokens removed", "{\"data\":[1,2,3,4]}", "{\"data\":[]}" },
        { "everything changed", "{\"a\":1}", "[true,false,null]" },
        { "from nothing", null, "{\"a\":1}" },
        { "to nothing", "{\"a\":1}", null },
        { "nothing to nothing", null, null },
        { "to empty", "{\"a\":1}", "" },
        { "from empty", "", "{\"a\":1}" },
        { "no separators at all", "abcdef", "abXdef" },
        { "ends without a separator", "{\"a\":1},tail", "{\"a\":2},tail2" },
    };

    [Theory]
    [MemberData(nameof(Pairs))]
    public void A_delta_makes_the_later_version_from_the_earlier_exactly(string what, string? from, string? to)
    {
        var w = new ByteWriter();
        SaveDelta.Write(w, B(from), B(to));
        var made = SaveDelta.Read(ByteReader.Checked(w.ToArrayWithChecksum()), B(from));
        // A null target must come back as null, and an empty one as an array of length zero.
        Assert.True(to == null ? made == null : made != null && made.AsSpan().SequenceEqual(B(to)), what);
    }

    [Fact]
    public void Binary_content_goes_both_ways_too()
    {
        var random = new RandomSource(5);
        for (int i = 0; i < 200; i++)
        {
            // The upper bound is exclusive, so lengths run from 0 to 59 and empty input can occur.
            var a = new byte[random.Range(0, 60)];
            foreach (ref var b in a.AsSpan()) b = (byte)random.Range(0, 256);
            var b2 = (byte[])a.Clone();
            // At most one byte changes. If the array is empty or the chosen byte is already a
            // comma, both versions are the same.
            if (b2.Length > 0) b2[random.Range(0, b2.Length)] = (byte)',';
            var w = new ByteWriter();
            SaveDelta.Write(w, a, b2);
            Assert.Equal(b2, SaveDelta.Read(ByteReader.Checked(w.ToArrayWithChecksum()), a));
        }
    }

    [Fact]
    public void A_cell_cleared_on_the_shipped_floors_costs_a_few_dozen_bytes()
    {
        using var config = JsonDocument.Parse(File.ReadAllText(ShippedFiles.ConfigPath));
        var list = JsonMapper.ToObject<CheckpointList>(config.RootElement.GetProperty("checkpointInfo"));
        // The floors' save as the game writes it, and again with the first enemy of floor 3 gone.
        var floors = JsonMapper.ToUtf8(list, byteOrderMark: true);
        var cell = list.data[2].gridInfo.First(c => c.type == GameRules.EnemyCell);
        (cell.id, cell.type) = (0, GameRules.FloorCell);
        // The two serialisations must stand on either side of the cell change, or both would hold
        // the same floors.
        var cleared = JsonMapper.ToUtf8(list, byteOrderMark: true);
        var w = new ByteWriter();
        // The delta runs backwards, from the cleared floors to the earlier ones, which is the
        // direction an undo takes.
        SaveDelta.Write(w, cleared, floors);
        var delta = w.ToArrayWithChecksum();
        // The limit includes the checksum.
        Assert.True(delta.Length < 80, $"{delta.Length} bytes for one cell of {floors.Length}");
        Assert.Equal(floors, SaveDelta.Read(ByteReader.Checked(delta), cleared));
    }

    /// <summary>
    /// The first assertion cuts bytes off the end and may fail in Checked or in Read, as both run
    /// inside the lambda. The second builds a ByteReader directly, without the checksum test, so
    /// the refusal has to come from reading the delta itself.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(5)]
    public void A_damaged_delta_is_refused_by_its_checksum_or_its_shape(int cut)
    {
        var w = new ByteWriter();
        SaveDelta.Write(w, B("{\"a\":1,\"b\":2}"), B("{\"a\":7,\"b\":2}"));
        var bytes = w.ToArrayWithChecksum();
        // One byte more than cut is removed, so the rows drop 1, 2 and 6 bytes and even 0 damages
        // the delta.
        var damaged = bytes[..^(cut + 1)];
        Assert.Throws<InvalidDataException>(() => SaveDelta.Read(ByteReader.Checked(damaged), B("{\"a\":1,\"b\":2}")));
        // A delta read against a version it was not made from is refused, never read past its end.
        Assert.Throws<InvalidDataException>(() => SaveDelta.Read(new ByteReader(new byte[] { 3, 1, 50, 1, (byte)'x' }), B("{\"a\":1}")));
    }
}
