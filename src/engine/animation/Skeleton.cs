using System.Numerics;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Tickroom.Engine;

/// <summary>Bones, the sprites that they carry and their animations, shared by any number of players.</summary>
/// <remarks>
/// The file is JSON. Lengths are pixels of the sprites, x runs right and y down, angles are degrees clockwise:
/// <code>
/// { "bones":   [ { "name": "skull" }, { "name": "jaw", "parent": "skull", "x": -40, "y": 20 } ],
///   "sprites": [ { "bone": "jaw", "image": "Jaw", "x": 60, "y": 10 }, { "bone": "skull", "image": "Skull" } ],
///   "animations": { "chew": { "duration": 0.5, "tracks": [
///       { "bone": "jaw", "property": "rotation", "keys": [ [0, 0], [0.25, 30], [0.5, 0] ] } ] } } }
/// </code>
/// A bone follows its parent in the list. Bones and sprites may have "x", "y", "rotation", "scaleX" and "scaleY";
/// those of a sprite place its centre on its bone, and later sprites are drawn over earlier ones. A track drives one
/// of these five properties of a bone through [seconds, value] keys, adding to the bone's own value or, for a scale,
/// multiplying it. It eases in and out of every key unless it has "linear": true.
/// </remarks>
public sealed class Skeleton
{
    private static readonly JsonSerializerOptions Format = new(JsonSerializerDefaults.Web)
    {
        RespectNullableAnnotations = true,
        RespectRequiredConstructorParameters = true,
        Converters = { new JsonStringEnumConverter(allowIntegerValues: false) },
    };

    private readonly Bone[] _bones;
    private readonly int[] _parents;
    private readonly Dictionary<string, Animation> _animations;

    private Skeleton(Document document, Func<string, Sprite?> findSprite)
    {
        _bones = NoNulls(document.Bones);
        _animations = document.Animations ?? [];
        _parents = [.. _bones.Select((bone, index) => bone.Parent is null ? -1 : IndexOf(bone.Parent, before: index))];
        Parts = [.. NoNulls(document.Sprites).Select(part => (
            findSprite(part.Image) ?? throw new InvalidDataException($"There is no image {part.Image}"),
            IndexOf(part.Bone, _bones.Length),
            Placement.Of(new(part.X, part.Y), part.Rotation, new(part.ScaleX, part.ScaleY))))];
        foreach (Track track in NoNulls(_animations.Values).SelectMany(animation => NoNulls(animation.Tracks)))
        {
            IndexOf(track.Bone, _bones.Length);
            track.CheckKeys();
        }
    }

    private enum Property
    {
        X,
        Y,
        Rotation,
        ScaleX,
        ScaleY,
    }

    internal int BoneCount => _bones.Length;

    internal (Sprite Sprite, int Bone, Matrix3x2 OnBone)[] Parts { get; }

    /// <exception cref="InvalidDataException">The text is malformed or names something that does not exist.</exception>
    public static Skeleton Parse(ReadOnlySpan<byte> json, Func<string, Sprite?> findSprite)
    {
        try
        {
            Document document = JsonSerializer.Deserialize<Document>(json, Format) ?? throw new JsonException("null");
            return new Skeleton(document, findSprite);
        }
        catch (JsonException error)
        {
            throw new InvalidDataException($"Not a skeleton: {error.Message}", error);
        }
    }

    /// <summary>Seconds, or null when there is no such animation.</summary>
    public float? DurationOf(string animation) => _animations.GetValueOrDefault(animation)?.Duration;

    /// <summary>Writes each bone's transform into the skeleton's own space.</summary>
    internal void Pose(string? animation, float time, Span<Matrix3x2> bones)
    {
        Track[] tracks = animation is null ? [] : _animations[animation].Tracks;
        for (int i = 0; i < _bones.Length; i++)
        {
            Bone bone = _bones[i];
            Matrix3x2 local = Placement.Of(
                new(bone.X + Value(Property.X, 0), bone.Y + Value(Property.Y, 0)),
                bone.Rotation + Value(Property.Rotation, 0),
                new(bone.ScaleX * Value(Property.ScaleX, 1), bone.ScaleY * Value(Property.ScaleY, 1)));
            bones[i] = _parents[i] < 0 ? local : local * bones[_parents[i]];

            float Value(Property property, float atRest)
            {
                foreach (Track track in tracks)
                {
                    if (track.Property == property && track.Bone == bone.Name)
                    {
                        return track.At(time);
                    }
                }

                return atRest;
            }
        }
    }

    // The serializer checks the nullability of properties, but not that of a collection's items.
    private static T[] NoNulls<T>(IEnumerable<T> items) =>
        [.. items.Select(item => item ?? throw new InvalidDataException($"A null among the {typeof(T).Name}s"))];

    private int IndexOf(string name, int before) =>
        Array.FindIndex(_bones, 0, before, bone => bone.Name == name) is >= 0 and int index
            ? index
            : throw new InvalidDataException($"The bone {name} is used before it is listed");

    private sealed record Document(Bone[] Bones, Part[] Sprites, Dictionary<string, Animation>? Animations = null);

    private abstract record Spot
    {
        public float X { get; init; }

        public float Y { get; init; }

        public float Rotation { get; init; }

        public float ScaleX { get; init; } = 1;

        public float ScaleY { get; init; } = 1;
    }

    private sealed record Bone(string Name, string? Parent = null) : Spot;

    private sealed record Part(string Bone, string Image) : Spot;

    private sealed record Animation(float Duration, Track[] Tracks);

    private sealed record Track(string Bone, Property Property, float[][] Keys, bool Linear = false)
    {
        public void CheckKeys()
        {
            if (Keys.Length == 0
                || Keys.Any(key => key is not [_, _])
                || Keys.Zip(Keys.Skip(1)).Any(pair => pair.First[0] > pair.Second[0]))
            {
                throw new InvalidDataException($"A track of {Bone} needs [seconds, value] keys in order of time");
            }
        }

        public float At(float time)
        {
            int next = 0;
            while (next < Keys.Length && Keys[next][0] <= time)
            {
                next++;
            }

            if (next == 0 || next == Keys.Length)
            {
                return Keys[Math.Max(0, next - 1)][1];
            }

            (float[] from, float[] to) = (Keys[next - 1], Keys[next]);
            float k = (time - from[0]) / (to[0] - from[0]);
            return float.Lerp(from[1], to[1], Linear ? k : k * k * (3 - (2 * k)));
        }
    }
}
