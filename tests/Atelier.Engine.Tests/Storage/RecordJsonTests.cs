/*
 * Pins down two JSON forms of the record classes declared here. The document form writes null
 * strings as "" and leaves dictionaries out, while the wire form keeps both nulls and
 * dictionaries. Golden strings fix the exact text and member order, round trips check that reading
 * reverses writing, and bad input must give a false result instead of an exception. The records'
 * initial values matter to the tests, because a key absent from the input leaves them in place.
 */
using Atelier.Engine.Storage;

namespace Atelier.Engine.Tests.Storage;

/// <summary>
/// The gap before 7 catches a writer that uses the position of a member (2 for Platinum) instead of
/// its value.
/// </summary>
public enum Metal { Silver = 0, Gold = 1, Platinum = 7 }

public class StoneRecord
{
    /// <summary>
    /// A non-empty initial value tells a freshly built record apart from one whose name was read as
    /// null or "".
    /// </summary>
    public string name = "stone";
    public float point;
}

/// <summary>
/// In the golden strings uid and platform come first, so base class fields are written ahead of
/// those of the derived record.
/// </summary>
public class BaseRecord
{
    public int uid = -1;
    public string? platform;
}

public class SampleRecord : BaseRecord
{
    public string? title;
    public Metal metal = Metal.Gold;
    public List<StoneRecord> stones = [];
    public int[] counts = [];
    public StoneRecord main = new();
    /// <summary>
    /// Goes out in the wire form but not in the document form, which also ignores the key when
    /// reading.
    /// </summary>
    public Dictionary<string, int> openCount = new();
    public bool done;
    /// <summary>
    /// Absent from both golden strings, so writing properties as well as fields would break them.
    /// </summary>
    public int Computed => uid * 2;
}

public class ReplyRecord
{
    public int error_code;
    /// <summary>
    /// "unset" separates an absent key, which keeps it, from an explicit null, which replaces it.
    /// </summary>
    public string? message = "unset";
    /// <summary>
    /// The 7 shows whether input replaces the list or adds to it: [3] must give [3], not [7,3].
    /// </summary>
    public List<int> data = [7];
}

public class RecordJsonTests
{
    /// <summary>
    /// Nulls sit both at the top level and inside a list element, so null handling is checked at
    /// two depths.
    /// </summary>
    static SampleRecord Sample() => new()
    {
        uid = 3,
        platform = null,
        title = null,
        metal = Metal.Platinum,
        stones = [new StoneRecord { name = "cc_base", point = 4.7f }, new StoneRecord { name = null!, point = 0.1f }],
        counts = [1, 2],
        main = new StoneRecord { name = "m", point = 1f },
        openCount = new() { ["a"] = 1 },
        done = true,
    };

    [Fact]
    public void Document_form_golden()
    {
        // The point 4.7 is the shortest text that reads back as the same float; widening it to
        // double first would write 4.699999809265137.
        Assert.Equal(
            "{\"uid\":3,\"platform\":\"\",\"title\":\"\",\"metal\":7,\"stones\":[{\"name\":\"cc_base\",\"point\":4.7},{\"name\":\"\",\"point\":0.1}]," +
            "\"counts\":[1,2],\"main\":{\"name\":\"m\",\"point\":1},\"done\":true}",
            RecordJson.ToDocument(Sample()));
    }

    [Fact]
    public void Wire_form_golden()
    {
        Assert.Equal(
            "{\"uid\":3,\"platform\":null,\"title\":null,\"metal\":7,\"stones\":[{\"name\":\"cc_base\",\"point\":4.7},{\"name\":null,\"point\":0.1}]," +
            "\"counts\":[1,2],\"main\":{\"name\":\"m\",\"point\":1},\"openCount\":{\"a\":1},\"done\":true}",
            RecordJson.ToWire(Sample()));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Round_trip_keeps_floats_enums_and_nesting(bool document)
    {
        string json = document ? RecordJson.ToDocument(Sample()) : RecordJson.ToWire(Sample());
        SampleRecord? back;
        Assert.True(document ? RecordJson.TryFromDocument(json, out back, out _) : RecordJson.TryFromWire(json, out back));
        Assert.NotNull(back);
        Assert.Equal(4.7f, back.stones[0].point);
        Assert.Equal(Metal.Platinum, back.metal);
        Assert.Equal([1, 2], back.counts);
        Assert.Equal("m", back.main.name);
        // Writing the result again compares the members not asserted above too. This holds for the
        // document form as well, since its nulls had already become "" in the first text.
        Assert.Equal(json, document ? RecordJson.ToDocument(back) : RecordJson.ToWire(back));
    }

    [Fact]
    public void Document_read_leaves_maps_alone_and_keeps_defaults_for_absent_keys()
    {
        // The unknown key holds a nested array and object, so skipping it must consume the whole
        // value and not just one token.
        var back = RecordJson.FromDocument<SampleRecord>("{\"uid\":9,\"openCount\":{\"x\":5},\"unknown\":[1,{\"a\":2}]}");
        Assert.NotNull(back);
        Assert.Equal(9, back.uid);
        Assert.Empty(back.openCount);
        Assert.Equal(Metal.Gold, back.metal);
        Assert.Equal("stone", back.main.name);
    }

    [Fact]
    public void Document_nulls_read_as_defaults_but_wire_nulls_stay()
    {
        // In document form a null still leaves usable objects: empty collections and a StoneRecord
        // with its initial name. In wire form the same text puts real nulls into fields declared
        // non-nullable, so code using wire records has to expect them.
        const string json = "{\"title\":null,\"stones\":null,\"main\":null,\"counts\":null}";
        var doc = RecordJson.FromDocument<SampleRecord>(json)!;
        Assert.Empty(doc.stones);
        Assert.Empty(doc.counts);
        Assert.Equal("stone", doc.main.name);

        Assert.True(RecordJson.TryFromWire(json, out SampleRecord? wire));
        Assert.Null(wire!.stones);
        Assert.Null(wire.main);
    }

    /// <summary>
    /// The last two inputs are valid JSON but not an object, and count as failures just like broken
    /// text. FromDocument reports the same failures as null, without the error text.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("not json")]
    [InlineData("{\"uid\":")]
    [InlineData("{\"uid\":\"three\"}")]
    [InlineData("[1,2]")]
    [InlineData("null")]
    public void Unreadable_document_is_a_failure_not_an_exception(string json)
    {
        Assert.False(RecordJson.TryFromDocument(json, out SampleRecord? value, out string? error));
        Assert.Null(value);
        Assert.False(string.IsNullOrEmpty(error));
        Assert.Null(RecordJson.FromDocument<SampleRecord>(json));
    }

    /// <summary>
    /// Where readable is false the last three columns go unused, as the test returns early. 1.5
    /// must not be rounded to an int, and 99999999999 exceeds the int maximum of 2147483647, so
    /// both are refused.
    /// </summary>
    public static TheoryData<string, bool, int, string?, int[]> WireReplies => new()
    {
        // text, readable, error_code, message, data
        { "{\"error_code\":0,\"message\":\"ok\",\"data\":[1,2]}", true, 0, "ok", [1, 2] },
        { "{\"error_code\":2,\"extra\":{\"deep\":[true]},\"data\":[]}", true, 2, "unset", [] },
        { "{\"data\":[3]}", true, 0, "unset", [3] },
        { "{\"error_code\":1,\"message\":null}", true, 1, null, [7] },
        { "{\"error_code\":\"1\"}", false, 0, null, [] },
        { "{\"error_code\":1.5}", false, 0, null, [] },
        { "{\"error_code\":0,\"data\":{\"a\":1}}", false, 0, null, [] },
        { "{\"error_code\":0,\"message\":5}", false, 0, null, [] },
        { "{\"error_code\":99999999999}", false, 0, null, [] },
        { "<html>502</html>", false, 0, null, [] },
        { "", false, 0, null, [] },
    };

    [Theory]
    [MemberData(nameof(WireReplies))]
    public void Wire_replies_read_leniently_but_reject_wrong_types(string json, bool readable, int errorCode, string? message, int[] data)
    {
        Assert.Equal(readable, RecordJson.TryFromWire(json, out ReplyRecord? reply, out string? error));
        if (!readable)
        {
            Assert.Null(reply);
            Assert.NotNull(error);
            return;
        }
        Assert.NotNull(reply);
        Assert.Equal(errorCode, reply.error_code);
        Assert.Equal(message, reply.message);
        Assert.Equal(data, reply.data);
    }

    [Fact]
    public void Korean_text_stays_unescaped_and_markup_is_escaped()
    {
        Assert.Equal("{\"name\":\"반지 \\u003Cb\\u003E\",\"point\":0}", RecordJson.ToWire(new StoneRecord { name = "반지 <b>" }));
    }

    [Fact]
    public void Non_finite_floats_do_not_throw_on_write()
    {
        // The written text is left unchecked; what counts is that the reader accepts it and gives
        // NaN back.
        string json = RecordJson.ToDocument(new StoneRecord { point = float.NaN });
        Assert.True(RecordJson.TryFromDocument(json, out StoneRecord? back, out _));
        Assert.True(float.IsNaN(back!.point));
    }
}
