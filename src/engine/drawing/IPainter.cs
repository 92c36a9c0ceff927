namespace Tickroom.Engine;

/// <summary>What a host implements to show a frame. The calls come back to front.</summary>
public interface IPainter
{
    /// <param name="uv">The part to show, as fractions of the texture.</param>
    void DrawTexture(in Brush brush, Texture texture, Box uv);

    /// <param name="bottomColor">The fill runs from the brush's colour at the top to this one.</param>
    void DrawPanel(in Brush brush, float cornerRadius, Rgba bottomColor);

    void DrawText(in Brush brush, string text, in TextStyle style);
}
