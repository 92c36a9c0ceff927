using Raylib_cs;
using Tickroom.Engine;

namespace Tickroom.Desktop;

/// <summary>Tells the engine what the mouse and the keyboard did since the last frame.</summary>
internal sealed class InputReader(InputState input)
{
    private static readonly Dictionary<KeyboardKey, Key> Keys =
        new(Enum.GetValues<Key>().ToDictionary(key => Enum.Parse<KeyboardKey>(key.ToString())))
        {
            [KeyboardKey.KpEnter] = Key.Enter,
        };

    private readonly HashSet<KeyboardKey> _held = [];

    public void Report()
    {
        // Raylib queues no mouse presses, so a click that begins and ends between two frames is not seen.
        input.ReportPointer(Raylib.GetMousePosition(), Raylib.IsMouseButtonDown(MouseButton.Left));

        // The queue of presses also has the keys that were let go again within the frame.
        while ((KeyboardKey)Raylib.GetKeyPressed() is not KeyboardKey.Null and var pressed)
        {
            if (Keys.TryGetValue(pressed, out Key key))
            {
                input.ReportKey(key, down: false);
                input.ReportKey(key, down: true);
                _held.Add(pressed);
            }
        }

        foreach (KeyboardKey held in _held)
        {
            if (!Raylib.IsKeyDown(held))
            {
                input.ReportKey(Keys[held], down: false);
                _held.Remove(held);
            }
        }
    }
}
