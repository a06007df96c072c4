/*
 * Compares JSON replies with short field specs such as "tid:int status:int", failing the test on a
 * missing, extra or misplaced field or a wrong kind. Ok and Code take a whole reply of error_code
 * and data: Ok demands success and returns the data, while Code hands back the number for the test
 * to judge. Record and Each check single objects and lists against a spec.
 */
using System.Text.Json;

namespace Atelier.LocalServer.Tests;

/// <summary>Checks a reply record field by field: names in order and JSON kinds.</summary>
public static class Wire
{
    // kinds: int, float, str, str? (text or null), obj, obj?, arr
    public static void Record(JsonElement e, string fields)
    {
        Assert.Equal(JsonValueKind.Object, e.ValueKind);
        var expected = fields.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(f => f.Split(':')).ToList();
        var actual = e.EnumerateObject().ToList();
        // Comparing the names as ordered lists first means that the lookups below cannot miss.
        Assert.Equal(expected.Select(x => x[0]).ToList(), actual.Select(p => p.Name).ToList());
        foreach (var x in expected)
        {
            var v = e.GetProperty(x[0]);
            // An int must be a whole number within 32 bits, so 4.5 or 3000000000 fails, while
            // float takes any number, 5 included.
            var ok = x[1] switch
            {
                "int" => v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out _),
                "float" => v.ValueKind == JsonValueKind.Number,
                "str" => v.ValueKind == JsonValueKind.String,
                "str?" => v.ValueKind is JsonValueKind.String or JsonValueKind.Null,
                "obj" => v.ValueKind == JsonValueKind.Object,
                "obj?" => v.ValueKind is JsonValueKind.Object or JsonValueKind.Null,
                "arr" => v.ValueKind == JsonValueKind.Array,
                _ => throw new ArgumentException("unknown kind " + x[1]),
            };
            Assert.True(ok, $"field {x[0]} should be {x[1]} but is {v.ValueKind} ({v.GetRawText()})");
        }
    }

    public const string UserInfo = "uid:int exp:int cash:int gold:int token:int nickname:str login_device_id:str thumbnail_path:str auth_token:str? created:str";
    public const string Episode = "episode_id:int like_count:int point:float is_complete:int i_like:int";
    public const string Reward = "reward_type:str reward_amount:int";
    public const string Task = "tid:int run_count:int status:int";

    public static JsonElement Ok(JsonElement reply)
    {
        // The spec follows the reply: array data is checked as arr, anything else must be an
        // object or null. A reply without data still fails, on the field names.
        Record(reply, "error_code:int data:" + (reply.TryGetProperty("data", out var d) && d.ValueKind == JsonValueKind.Array ? "arr" : "obj?"));
        Assert.Equal(0, reply.GetProperty("error_code").GetInt32());
        return reply.GetProperty("data");
    }

    public static int Code(JsonElement reply)
    {
        Assert.True(reply.TryGetProperty("data", out _), "a reply always carries data");
        return reply.GetProperty("error_code").GetInt32();
    }

    /// <summary>
    /// An empty array passes, so a test that needs rows must check the length itself.
    /// </summary>
    public static void Each(JsonElement array, string fields)
    {
        Assert.Equal(JsonValueKind.Array, array.ValueKind);
        foreach (var item in array.EnumerateArray()) Record(item, fields);
    }
}
