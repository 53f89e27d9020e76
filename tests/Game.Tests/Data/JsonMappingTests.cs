/*
 * Pins down how JsonMapper turns JSON into the game's records and back. Most tests feed a short
 * text to ToObject and check the fields, or the member path in the exception; one writes records
 * with ToJson and reads them back. The last test finds the record classes by reflection and
 * compares them with the shapes the mapper knows. No game world is needed, as the mapper is called
 * directly.
 */
using System.Text.Json;
using KVZ.Data;
using KVZ.Tool;

namespace Game.Tests.Data;

public sealed class JsonMappingTests
{
    [Fact]
    public void Absent_members_leave_their_fields_at_zero_or_empty()
    {
        var user = JsonMapper.ToObject<User>("""{"id":3,"hp":50}""");
        Assert.Equal(3, user.id);
        Assert.Equal(50, user.hp);
        Assert.Equal(0, user.money);
        Assert.Equal("", user.name);
        Assert.Equal(0, user.posX);

        var floor = JsonMapper.ToObject<Checkpoint>("""{"id":1}""");
        Assert.Empty(floor.gridInfo);
    }

    [Fact]
    public void Names_match_with_their_letter_case_and_member_order_is_free()
    {
        // "Money", "MONEY" and "ID" differ in letter case from the fields and are skipped like the
        // unknown "extra", so money is 7 and id stays 0.
        var user = JsonMapper.ToObject<User>("""{"Money":9,"MONEY":8,"redKey":2,"money":7,"extra":{"a":[1,2]},"ID":4}""");
        Assert.Equal(7, user.money);
        Assert.Equal(2, user.redKey);
        Assert.Equal(0, user.id);
    }

    /// <summary>
    /// Nothing is converted to fit: 5.0 is refused although it is whole, "5" although it is
    /// numeric, and null even for a text. The two large numbers lie one step outside the 32-bit
    /// range.
    /// </summary>
    [Theory]
    [InlineData("""{"money":5.5}""", "User.money")]
    [InlineData("""{"money":5.0}""", "User.money")]
    [InlineData("""{"money":2147483648}""", "User.money")]
    [InlineData("""{"money":-2147483649}""", "User.money")]
    [InlineData("""{"money":"5"}""", "User.money")]
    [InlineData("""{"money":true}""", "User.money")]
    [InlineData("""{"name":[1]}""", "User.name")]
    [InlineData("""{"name":12}""", "User.name")]
    [InlineData("""{"name":null}""", "User.name")]
    [InlineData("""{"money":null}""", "User.money")]
    public void A_value_of_the_wrong_kind_for_its_field_is_refused_naming_the_member(string json, string member)
    {
        var e = Assert.ThrowsAny<JsonException>(() => JsonMapper.ToObject<User>(json));
        Assert.Contains(member, e.Message);
    }

    [Fact]
    public void A_bad_value_deep_in_a_floor_list_names_its_place()
    {
        // The third cell has the bad value, hence index 2 in the expected path; indexes count from
        // zero.
        var json = """{"data":[{"id":1,"gridInfo":[{"type":1},{"type":1},{"type":0.5}]}]}""";
        var e = Assert.ThrowsAny<JsonException>(() => JsonMapper.ToObject<CheckpointList>(json));
        Assert.Contains("data[0].gridInfo[2].type", e.Message);
    }

    [Fact]
    public void The_extremes_of_the_32_bit_range_are_accepted()
    {
        // The counterpart of the refused numbers above: the limits themselves must still load.
        var user = JsonMapper.ToObject<User>("""{"hp":2147483647,"money":-2147483648}""");
        Assert.Equal(int.MaxValue, user.hp);
        Assert.Equal(int.MinValue, user.money);
    }

    [Fact]
    public void Records_are_written_compactly_in_declaration_order_and_read_back_the_same()
    {
        var floor = new Checkpoint { id = 2, name = "Second \"floor\" \u5854", baseMap = 1, startIndex = 104, endIndex = 16 };
        floor.gridInfo.Add(new GridItem { id = 4001, type = 4, hideID = 0 });
        floor.gridInfo.Add(new GridItem { id = 0, type = 1, hideID = -3 });
        var json = JsonMapper.ToJson(new CheckpointList { data = { floor } });

        // The start and end are checked separately, which leaves open how the quotes and the
        // non-ASCII letter in the name are escaped; the round trip below covers their value.
        Assert.StartsWith("""{"data":[{"id":2,"name":""", json);
        Assert.EndsWith(""","baseMap":1,"startIndex":104,"endIndex":16,"gridInfo":[{"id":4001,"type":4,"hideID":0},{"id":0,"type":1,"hideID":-3}]}]}""", json);
        var back = JsonMapper.ToObject<CheckpointList>(json);
        Assert.Equal(json, JsonMapper.ToJson(back));
        Assert.Equal("Second \"floor\" \u5854", back.data[0].name);
    }

    // The mapper knows only the shapes generated for the records it was told of: a record added later
    // and not listed in RecordShapes would fail every load and save of it.
    private const System.Reflection.BindingFlags Members = System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Instance;

    /// <summary>
    /// Picks public classes directly below object that have public instance fields and declare no
    /// public instance methods. Property accessors count as methods here, so a record given a
    /// property or method would drop out of this check.
    /// </summary>
    public static TheoryData<string> Records => new(typeof(User).Assembly.GetTypes()
        .Where(t => t.Namespace == "KVZ.Data" && t.IsClass && t.IsPublic && t.BaseType == typeof(object)
            && t.GetFields(Members).Length > 0 && t.GetMethods(Members | System.Reflection.BindingFlags.DeclaredOnly).Length == 0)
        .Select(t => t.Name));

    [Theory]
    [MemberData(nameof(Records))]
    public void Every_record_has_its_shape_with_every_field_in_declaration_order(string name)
    {
        var type = typeof(User).Assembly.GetType("KVZ.Data." + name)!;
        // Compares the names as sequences, so a missing, extra or misplaced field fails.
        Assert.Equal(type.GetFields(Members).Select(f => f.Name), JsonMapper.FieldsOf(type).Select(f => f.name));
    }
}
