/*
 * Turns the drawings of one skin into its food, body and head pictures and a skeleton that
 * animates the head. SaveTo drives it all: it hands the subclass's drawing methods to the folder,
 * then writes the JSON, whose sprites name the head pictures just saved. The joints Hinge and
 * CrestRoot are used twice, to centre each picture and to place its bone, so the two stay in step.
 */
namespace Tickroom.Art;

/// <summary>
/// One skin of the progress bar. All skins share an anatomy and a chewing motion. Sizes are canvas units; the head
/// faces right from the origin, where the body ends.
/// </summary>
/// <param name="headScale">What the loading screen scales this skin's head by, which the skeleton makes up for.</param>
internal abstract class Creature(string foodName, string bodyName, string skeletonName, float headScale)
{
    private const int BodyLength = 1800;
    private const int SegmentLength = 64;
    private const int PixelsPerUnit = 2;

    private static readonly SKPoint Hinge = new(4, 8);
    private static readonly SKPoint CrestRoot = new(20, -54);

    protected abstract SKPoint EyeAt { get; }

    /// <summary>
    /// The runtime type's name, as in AldoviHead_Jaw. Renaming a subclass renames its head pictures
    /// and the skeleton's references together, but not the files named through the constructor.
    /// </summary>
    private string Name => GetType().Name;

    public void SaveTo(Folder folder)
    {
        folder.Picture($"{foodName}_1.png", 76, 76, DrawFood1, PixelsPerUnit);
        folder.Picture($"{foodName}_2.png", 76, 76, DrawFood2, PixelsPerUnit);
        folder.Picture($"{bodyName}.png", BodyLength, 140, DrawBody);
        SavePart(folder, "Throat", Hinge, DrawThroat);
        SavePart(folder, "Jaw", Hinge, DrawJaw);
        SavePart(folder, "Crest", CrestRoot, DrawCrest);
        SavePart(folder, "Skull", Hinge, DrawSkull);
        folder.Picture($"{Name}Head_Eye.png", 64, 64, DrawEye, PixelsPerUnit);
        folder.Text($"{skeletonName}.json", Skeleton());
    }

    protected abstract void DrawFood1(SKCanvas canvas);

    protected abstract void DrawFood2(SKCanvas canvas);

    /// <summary>What stands on the back, once a segment, behind the trunk.</summary>
    protected virtual void DrawSpine(SKCanvas canvas)
    {
    }

    protected virtual void DrawTrunk(SKCanvas canvas, string trunk)
    {
    }

    protected abstract void DrawSegment(SKCanvas canvas, int index);

    /// <summary>What sways behind the skull.</summary>
    protected abstract void DrawCrest(SKCanvas canvas);

    protected abstract void DrawSkull(SKCanvas canvas);

    protected abstract void DrawJaw(SKCanvas canvas);

    protected virtual void DrawEye(SKCanvas canvas)
    {
        // The fill covers the inner half of this 8 unit stroke, which leaves an outline of 4.
        canvas.Line(Oval(0, 0, 18, 20), 8, Ink);
        canvas.Fill(Oval(0, 0, 18, 20), White);
        canvas.Fill(Oval(6, 3, 10, 12), Ink);
        canvas.Fill(Circle(9, -1, 4), White);
    }

    private static void DrawThroat(SKCanvas canvas)
    {
        canvas.Fill("M 0 8 L 76 -20 Q 56 10 70 44 L 10 36 Z", Coral.Dark(0.65f));
        canvas.Fill("M 20 30 C 36 6 74 12 80 38 Z", Coral.Light(0.2f));
    }

    /// <summary>
    /// Bone offsets are counted in picture pixels, so units are doubled: the hinge at 4, 8 becomes
    /// 8, 16.
    /// </summary>
    private static string Place(SKPoint offset) =>
        $"\"x\": {offset.X * PixelsPerUnit}, \"y\": {offset.Y * PixelsPerUnit}";

    private void DrawBody(SKCanvas canvas)
    {
        EachSegment(_ => DrawSpine(canvas));
        // The trunk goes over the feet of the spines and under the segments' markings. It is 40
        // units longer than the picture, so both of its ends fall outside.
        DrawTrunk(canvas, Box(BodyLength + 40, 74, 0));
        EachSegment(index => DrawSegment(canvas, index));

        void EachSegment(Action<int> draw)
        {
            // Counts down from the tail, so that segments nearer the head lie on top. 1800 / 64
            // gives 28, and including index 0 makes 29 segments, enough to run past the left edge.
            for (int index = BodyLength / SegmentLength; index >= 0; index--)
            {
                // The origin is the picture's middle, so index 0 is centred at 900 - 32 = 868,
                // half a segment from the head's end.
                using var segment = canvas.At((BodyLength / 2) - (SegmentLength * (index + 0.5f)), 0);
                draw(index);
            }
        }
    }

    // The picture is centred on the part's joint, so that it needs no offset from its bone.
    private void SavePart(Folder folder, string part, SKPoint joint, Action<SKCanvas> draw)
    {
        // A part may reach 144 units sideways and 92 up or down from its joint before the picture
        // cuts it off.
        folder.Picture($"{Name}Head_{part}.png", 288, 184, DrawAboutJoint, PixelsPerUnit);

        void DrawAboutJoint(SKCanvas canvas)
        {
            canvas.Translate(-joint.X, -joint.Y);
            draw(canvas);
        }
    }

    private string Skeleton()
    {
        // Undoes both the loading screen's scale and the doubled pixels: a head scale of 0.11
        // gives 1 / 0.22, written as 4.545.
        float scale = 1 / (headScale * PixelsPerUnit);
        // Bones at the end of a chain are placed relative to their parent, hence the subtracted
        // hinge: the crest's root at 20, -54 becomes 16, -62 before doubling. Skull and jaw turn
        // by opposite signs on the same keys, so the mouth opens by 36 in all. Each track ends on
        // its starting value, so the loop has no jump, and the eye blinks as the last bite closes.
        return $$"""
            {
              "bones": [
                { "name": "root", "scaleX": {{scale:0.###}}, "scaleY": {{scale:0.###}} },
                { "name": "neck", "parent": "root", {{Place(Hinge)}} },
                { "name": "jaw", "parent": "neck" },
                { "name": "skull", "parent": "neck" },
                { "name": "crest", "parent": "skull", {{Place(CrestRoot - Hinge)}} },
                { "name": "eye", "parent": "skull", {{Place(EyeAt - Hinge)}} }
              ],
              "sprites": [
                { "bone": "neck", "image": "{{Name}}Head_Throat" },
                { "bone": "jaw", "image": "{{Name}}Head_Jaw" },
                { "bone": "crest", "image": "{{Name}}Head_Crest" },
                { "bone": "skull", "image": "{{Name}}Head_Skull" },
                { "bone": "eye", "image": "{{Name}}Head_Eye" }
              ],
              "animations": {
                "animation": {
                  "duration": 2,
                  "tracks": [
                    { "bone": "skull", "property": "rotation", "keys": {{Bites(-17)}} },
                    { "bone": "jaw", "property": "rotation", "keys": {{Bites(19)}} },
                    { "bone": "crest", "property": "rotation", "keys": {{Bites(-9)}} },
                    { "bone": "neck", "property": "x", "keys": {{Bites(-8)}} },
                    { "bone": "eye", "property": "scaleY", "keys": [[1.84, 1], [1.92, 0.15], [2, 1]] }
                  ]
                }
              }
            }

            """;

        // Four to the loop, each opening slowly and snapping shut.
        static string Bites(int open) =>
            $"[[0, 0], [0.34, {open}], [0.5, 0], [0.84, {open}], [1, 0], " +
            $"[1.34, {open}], [1.5, 0], [1.84, {open}], [2, 0]]";
    }
}
