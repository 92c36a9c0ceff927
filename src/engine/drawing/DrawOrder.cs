/*
 * Flattens a scene's node tree into one list of running drawables, each with its inherited
 * placement, and sorts it by canvas order, then by visiting sequence. Draw walks that list
 * forwards and PointerTargetAt backwards, so the visual painted last is hit first. Both rebuild
 * the same list on every call, so neither may be called while the other is still iterating.
 */
using System.Numerics;

namespace Tickroom.Engine;

/// <summary>A scene's drawables from back to front: the one order that both drawing and the pointer go by.</summary>
internal sealed class DrawOrder
{
    private readonly List<Entry> _entries = [];

    public void Draw(Scene scene, IPainter painter)
    {
        foreach (Entry entry in Collect(scene))
        {
            if (entry.Drawable.Opacity > 0 && entry.Place.CanBeSeen)
            {
                EngineLog.Guard(
                    (entry, painter),
                    static call => call.entry.Drawable.Draw(call.painter, call.entry.Place),
                    entry.Drawable.Node);
            }
        }
    }

    public Visual? PointerTargetAt(Scene scene, Vector2 pixel)
    {
        List<Entry> entries = Collect(scene);
        for (int i = entries.Count - 1; i >= 0; i--)
        {
            // Opacity is not asked here, so a fully transparent visual can still take the pointer.
            if (entries[i] is { Drawable: Visual { PointerTarget: true } visual, Place: { BlocksPointer: true } place }
                && place.Contains(pixel))
            {
                return visual;
            }
        }

        return null;
    }

    private List<Entry> Collect(Scene scene)
    {
        _entries.Clear();
        var screen = new Box(Vector2.Zero, scene.Engine.Screen.Size);
        Visit(scene.Roots, new Placed(default, Matrix3x2.Identity, Rgba.White, screen, true), canvas: null);
        // List.Sort is unstable, so Sequence settles ties: orders 1, 0, 1 visited as 0, 1, 2 come
        // out as 1, 0, 2.
        _entries.Sort(static (a, b) => (a.SortOrder, a.Sequence).CompareTo((b.SortOrder, b.Sequence)));
        return _entries;
    }

    private void Visit(IReadOnlyList<Node> nodes, in Placed parent, Canvas? canvas)
    {
        for (int i = 0; i < nodes.Count; i++)
        {
            if (nodes[i].Active)
            {
                // The nearest canvas wins even when it is not running, which hides the drawables
                // below it.
                Visit(nodes[i], parent, nodes[i].Get<Canvas>() ?? canvas);
            }
        }
    }

    private void Visit(Node node, in Placed parent, Canvas? canvas)
    {
        Placed place = Place(node, parent);
        for (int i = 0; i < node.Components.Count; i++)
        {
            if (canvas is { IsRunning: true } && node.Components[i] is Drawable { IsRunning: true } drawable)
            {
                _entries.Add(new Entry(drawable, place, canvas.SortOrder, _entries.Count));
            }
        }

        // Narrowed only after the node's own drawables were recorded, so the clip affects
        // descendants alone.
        if (node.Get<ClipArea>() is { IsRunning: true })
        {
            place = place with { Clip = place.Clip.Intersect(place.Bounds.Transformed(place.Transform)) };
        }

        Visit(node.Children, place, canvas);
    }

    private static Placed Place(Node node, in Placed parent)
    {
        Placed place = parent with
        {
            Bounds = node.BoundsIn(parent.Bounds),
            Transform = node.TransformIn(parent.Bounds, parent.Transform),
        };
        // Nested groups multiply, 0.5 inside 0.5 giving 0.25, and a descendant cannot turn pointer
        // blocking back on.
        if (node.Get<FadeGroup>() is { IsRunning: true } group)
        {
            place = place with
            {
                Ambient = place.Ambient with { A = place.Ambient.A * group.Opacity },
                BlocksPointer = place.BlocksPointer && group.BlocksPointer,
            };
        }

        return node.Get<Button>() is { IsRunning: true } button
            ? place with { Ambient = place.Ambient * button.Tint }
            : place;
    }

    private readonly record struct Entry(Drawable Drawable, Placed Place, int SortOrder, int Sequence);
}
