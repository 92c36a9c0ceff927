/*
 * Poses one small skeleton at chosen times and checks where its sprite is drawn, then spoils the
 * same JSON in one place at a time and expects the parser to refuse it. Faults must come out while
 * reading, so that playing needs no checks of its own.
 */
using System.Text;

namespace Tickroom.Engine.Tests;

public sealed class SkeletonTests : UiTest
{
    /// <summary>
    /// At rest the sprite's centre lies at (40 + 10) * 2 = 100, since the arm's scale applies to
    /// the hand's offset and the sprite's.
    /// </summary>
    private const string Arm = """
        { "bones": [ { "name": "arm", "scaleX": 2, "scaleY": 2 }, { "name": "hand", "parent": "arm", "x": 40 } ],
          "sprites": [ { "bone": "hand", "image": "Hand", "x": 10 } ],
          "animations": {
            "turn": { "duration": 2, "tracks": [
              { "bone": "arm", "property": "rotation", "linear": true, "keys": [ [0, 0], [2, 180] ] } ] },
            "reach": { "duration": 2, "tracks": [
              { "bone": "hand", "property": "x", "keys": [ [0.5, 0], [1.5, 32] ] },
              { "bone": "arm", "property": "scaleX", "keys": [ [0, 0.5] ] } ] } } }
        """;

    /// <summary>
    /// Keys change the resting pose: positions are added and scales multiplied. In "reach" the
    /// arm's scale is 2 * 0.5 = 1. At 0.75 s the hand is a quarter of the way between its keys,
    /// eased to 0.15625, so 32 * 0.15625 = 5 and the sprite is at 55. Before the first key and
    /// after the last, the nearest key's value holds: 50 and 82.
    /// </summary>
    [Theory]
    [InlineData("turn", true, 0, 100, 0)]
    [InlineData("turn", true, 1, 0, 100)]
    [InlineData("turn", true, 5, 0, 100)]
    [InlineData("turn", false, 5, -100, 0)]
    [InlineData("reach", true, 0.25f, 50, 0)]
    [InlineData("reach", true, 0.75f, 55, 0)]
    [InlineData("reach", true, 1.75f, 82, 0)]
    [InlineData("unknown", true, 1, 100, 0)]
    public void A_sprite_follows_its_bone_through_the_keys(string animation, bool loop, float seconds, int x, int y)
    {
        SkeletonPlayer player = Root.AddChild("Arm").Anchored(0, 0).Add(new SkeletonPlayer { Skeleton = Parse(Arm) });
        player.Play(animation, loop);

        Host.Step(delta: seconds);

        AssertBox(new Box(x, y, 0, 0), new Box(Assert.Single(Host.Draw()).ScreenBounds.Center, default));
    }

    [Theory]
    [InlineData("\"parent\": \"arm\"", "\"parent\": \"hand\"")]
    [InlineData("\"image\": \"Hand\"", "\"image\": \"Foot\"")]
    [InlineData("\"bone\": \"arm\"", "\"bone\": \"leg\"")]
    [InlineData("\"rotation\"", "\"shear\"")]
    [InlineData("[0, 0], [2, 180]", "[2, 180], [0, 0]")]
    [InlineData("[0, 0.5]", "[0]")]
    [InlineData("\"sprites\"", "\"pictures\"")]
    [InlineData("\"bones\": [", "\"bones\": [ null,")]
    [InlineData("\"sprites\": [", "\"sprites\": [ null,")]
    [InlineData("\"tracks\": [", "\"tracks\": [ null,")]
    [InlineData("\"turn\":", "\"rest\": null, \"turn\":")]
    public void A_faulty_file_is_refused_when_it_is_read(string sound, string faulty) =>
        Assert.Throws<InvalidDataException>(() => Parse(Arm.Replace(sound, faulty)));

    /// <summary>
    /// Knows one image, so the name "Foot" yields null and the file is refused.
    /// </summary>
    private static Skeleton Parse(string json) =>
        Skeleton.Parse(Encoding.UTF8.GetBytes(json), image => image == "Hand" ? SpriteOf(10, 10) : null);
}
