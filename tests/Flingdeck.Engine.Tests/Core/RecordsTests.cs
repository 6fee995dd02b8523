/*
 * Checks how Records turns JSON text into a record when parts of it are bad. TryFromJsonByField
 * succeeds as long as the text is one object, reports each bad value through the callback and
 * leaves that field at its initial value. Text that is not an object fails as a whole, in
 * TryFromJson too. Sample and Inner supply the field types, with nullable and non-nullable ones
 * side by side.
 */
using Flingdeck.Engine;

namespace Flingdeck.Engine.Tests.Core;

/// <summary>Saved records read field by field: a bad value costs only its own field (or list element).</summary>
public sealed class RecordsTests
{
    public sealed class Inner
    {
        public string? key = "";
        public List<int>? numbers = new();
    }

    /// <summary>
    /// The initial values matter: 5, "default" and "n" differ from what an unset field would hold,
    /// so a kept default can be told from a cleared one.
    /// </summary>
    public sealed class Sample
    {
        public int count = 5;
        public bool flag;
        public string name = "default";
        public string? note = "n";
        public List<Inner>? inners = new();
    }

    /// <summary>
    /// 2147483648 is one more than an int can hold and is refused, while both ends of the range are
    /// read. The flag after each count proves that reading goes on past the bad field.
    /// </summary>
    [Theory]
    [InlineData("{\"count\":\"12\",\"flag\":true}", "count", 5)]
    [InlineData("{\"count\":2147483648,\"flag\":true}", "count", 5)]
    [InlineData("{\"count\":1.5,\"flag\":true}", "count", 5)]
    [InlineData("{\"count\":2147483647,\"flag\":true}", null, int.MaxValue)]
    [InlineData("{\"count\":-2147483648,\"flag\":true}", null, int.MinValue)]
    public void A_number_out_of_range_or_of_the_wrong_type_keeps_the_default_and_the_rest_is_read(string json, string? badField, int count)
    {
        var problems = new List<string>();

        Assert.True(Records.TryFromJsonByField<Sample>(json, out var record, out _, problems.Add));

        Assert.Equal(count, record.count);
        Assert.True(record.flag);
        Assert.Equal(badField == null ? 0 : 1, problems.Count);
        if (badField != null) Assert.Contains($"'{badField}'", problems[0], StringComparison.Ordinal);
    }

    [Fact]
    public void Null_for_a_field_that_must_hold_a_value_keeps_its_default_while_a_nullable_one_takes_it()
    {
        var problems = new List<string>();

        Assert.True(Records.TryFromJsonByField<Sample>("{\"name\":null,\"note\":null,\"flag\":null}", out var record, out _, problems.Add));

        Assert.Equal(("default", null, false), (record.name, record.note, record.flag));
        // The two problems are name and flag; null is a proper value for note.
        Assert.Equal(2, problems.Count);
    }

    [Fact]
    public void A_bad_list_element_is_left_out_and_its_neighbours_and_nested_fields_are_kept()
    {
        var problems = new List<string>();
        // Four problems are expected: "2" inside numbers, the bare 7, the key 5 and the lone
        // surrogate, which is not valid text. Only the 7 costs a whole element, so three of four
        // remain.
        const string json = "{\"inners\":[{\"key\":\"a\",\"numbers\":[1,\"2\",3]},7,{\"key\":5,\"numbers\":[4]},{\"key\":\"\\ud800\"}]}";

        Assert.True(Records.TryFromJsonByField<Sample>(json, out var record, out _, problems.Add));

        Assert.Equal(3, record.inners!.Count);
        Assert.Equal("a", record.inners[0].key);
        Assert.Equal([1, 3], record.inners[0].numbers!);
        Assert.Equal("", record.inners[1].key);
        Assert.Equal([4], record.inners[1].numbers!);
        Assert.Equal("", record.inners[2].key);
        Assert.Equal(4, problems.Count);
    }

    [Theory]
    [InlineData("null")]
    [InlineData("[1]")]
    [InlineData("\"text\"")]
    [InlineData("{\"count\":")]
    [InlineData("")]
    public void Text_that_is_not_one_object_is_unreadable(string json)
    {
        Assert.False(Records.TryFromJsonByField<Sample>(json, out var record, out var error, _ => { }));
        Assert.NotNull(error);
        // Even after a failure the caller gets a record, with its defaults in place.
        Assert.Equal(5, record.count);
        Assert.False(Records.TryFromJson<Sample>(json, out _, out _));
    }
}
