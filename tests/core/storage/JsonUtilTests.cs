/*
 * Checks JSON conversion through JsonUtil: which members are written and under what names, what
 * empty input yields, and that parse errors reach the caller.
 */
using System.Text.Json;

namespace Tickroom.Core.Tests;

public class JsonUtilTests
{
    [Fact]
    public void Fields_and_properties_go_by_their_own_names()
    {
        User user = JsonUtil.FromJson<User>("""{"level":3,"Unknown":[1],"Name":"Ann"}""")!;

        // Name precedes the fields although the input had it last, the unknown member is dropped,
        // and lives keeps its initial 9 because the input lacks it.
        Assert.Equal("""{"Name":"Ann","level":3,"lives":9}""", JsonUtil.ToJson(user));
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("null")]
    public void No_text_yields_no_object(string? json) => Assert.Null(JsonUtil.FromJson<User>(json));

    [Fact]
    public void Malformed_text_is_the_callers_to_handle() =>
        Assert.ThrowsAny<JsonException>(() => JsonUtil.FromJson<User>("{level"));

    [Fact]
    public void The_math_types_can_be_written_and_read_back()
    {
        // The negative width must come back as it is, not turned into a positive one.
        var pose = (new Vector2(1, 2), new Vector3(3, 4, 5), new Vector4(6, 7, 8, 9), new Rect(10, 0, -10, 0.1f));

        Assert.Equal("""{"x":1,"y":2}""", JsonUtil.ToJson(pose.Item1));
        Assert.Equal(pose, JsonUtil.FromJson<(Vector2, Vector3, Vector4, Rect)>(JsonUtil.ToJson(pose)));
    }

    public class User
    {
        public int level;
        public int lives = 9;

        public string? Name { get; set; }
    }
}
