/*
 * Pins the JSON text that FieldJson writes for public fields and what it reads back, including
 * input it must reject. The nested types serve as the schema, so their field names and declaration
 * order are part of the expected strings: renaming or reordering a field breaks the literals.
 */
using System.Text.Json;

namespace Heartstrings.Engine.Tests.Json;

public class FieldJsonTests
{
    public class Record
    {
        public int levelNo;
        public int numAttempt;
        // Only fields are written: a property, even a settable one, stays out.
        public int Doubled { get => levelNo * 2; set { } }
    }

    public class Info
    {
        /// <summary>
        /// The initializer supplies the empty list that the "{}" case expects; without it a missing
        /// key would leave null here.
        /// </summary>
        public List<Record> levelDataList = new();
    }

    [Fact]
    public void A_list_of_field_records_writes_the_exact_text()
    {
        var info = new Info();
        Assert.Equal("{\"levelDataList\":[]}", FieldJson.ToJson(info));
        info.levelDataList.Add(new Record { levelNo = 1, numAttempt = 2 });
        info.levelDataList.Add(new Record { levelNo = 2, numAttempt = 1 });
        Assert.Equal("{\"levelDataList\":[{\"levelNo\":1,\"numAttempt\":2},{\"levelNo\":2,\"numAttempt\":1}]}", FieldJson.ToJson(info));
    }

    [Fact]
    public void Reading_back_gives_the_records_in_order()
    {
        var info = FieldJson.FromJson<Info>("{\"levelDataList\":[{\"levelNo\":1,\"numAttempt\":2},{\"levelNo\":2,\"numAttempt\":1}]}");
        Assert.Equal([(1, 2), (2, 1)], info.levelDataList.Select(r => (r.levelNo, r.numAttempt)));
        Assert.Empty(FieldJson.FromJson<Info>("{\"levelDataList\":[]}").levelDataList);
        Assert.Empty(FieldJson.FromJson<Info>("{}").levelDataList);
    }

    /// <summary>
    /// The cases fail for different reasons: no JSON, a null or array root, a string or 1.5 for an
    /// int, 99999999999 above int.MaxValue (2147483647), and text cut off mid-object. Assert.Throws
    /// accepts exactly JsonException, so a leaked OverflowException fails.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("garbage")]
    [InlineData("null")]
    [InlineData("[1,2]")]
    [InlineData("{\"levelDataList\":[{\"levelNo\":\"one\"}]}")]
    [InlineData("{\"levelDataList\":[{\"levelNo\":99999999999}]}")]
    [InlineData("{\"levelDataList\":[{\"levelNo\":1.5}]}")]
    [InlineData("{\"levelDataList\":[{\"levelNo\":1,")]
    public void Text_that_does_not_fit_throws_a_json_exception(string text) =>
        Assert.Throws<JsonException>(() => FieldJson.FromJson<Info>(text));
}

public class FieldJsonOrderTests
{
    public class Base { public int b = 1; }
    /// <summary>
    /// z is declared before a, so alphabetical sorting would fail the test too.
    /// </summary>
    public class Derived : Base { public int z = 2; public int a = 3; }

    [Fact]
    public void Base_fields_come_first_then_declaration_order() =>
        Assert.Equal("{\"b\":1,\"z\":2,\"a\":3}", FieldJson.ToJson(new Derived()));
}
