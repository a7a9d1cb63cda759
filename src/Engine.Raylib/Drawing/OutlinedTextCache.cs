using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace CubeCity.Engine.Raylib.Drawing;

/// <summary>
/// Outlined lines of text as pictures. An outlined line is thirteen copies of its glyphs (twelve round
/// it in the outline colour, then the fill), which on a software rasteriser costs as much as a large
/// panel; a line shown the same way on two frames in a row is drawn once into a texture of its own, with
/// premultiplied alpha, and from then on shown as one quad at the same whole-pixel position the glyphs
/// would take (the font rounds the line's position), so it looks the same. Lines that change every frame
/// (a size or colour tween) are drawn as glyphs. Pictures unused for a while are freed.
/// </summary>
internal sealed class OutlinedTextCache(UiFont font) : IDisposable
{
    /// <summary>Frames a picture stays without being shown.</summary>
    private const int KeepFrames = 120;

    private const int MaxPictures = 256;

    private readonly Dictionary<Key, Picture> pictures = [];
    private HashSet<Key> seen = [];
    private HashSet<Key> seenNow = [];
    private long frame;

    private readonly record struct Key(string Text, float Size, Color Color, float OutlineWidth, Color OutlineColor);

    private sealed class Picture(Texture2D texture, int margin)
    {
        public Texture2D Texture { get; } = texture;

        /// <summary>Pixels between the picture's corner and the line's rounded position.</summary>
        public int Margin { get; } = margin;

        public long LastUsed { get; set; }
    }

    /// <summary>
    /// Starts a frame: makes the pictures of the lines asked for on the last frame and again on this one
    /// (call with every outlined line before the frame's interface is drawn, outside any render target).
    /// </summary>
    public void Prepare(IEnumerable<(string Text, float Size, Color Color, float OutlineWidth, Color OutlineColor)> lines)
    {
        frame++;
        PaintedLast = false;
        (seen, seenNow) = (seenNow, seen);
        seenNow.Clear();
        foreach (var (text, size, color, width, outline) in lines)
        {
            var key = new Key(text, size, color, width, outline);
            seenNow.Add(key);
            // Counted as used here too: a frame shown whole from a kept picture draws none of its lines.
            if (pictures.TryGetValue(key, out var kept))
            {
                kept.LastUsed = frame;
                continue;
            }
            if (!seen.Contains(key) || pictures.Count >= MaxPictures) continue;
            pictures[key] = Paint(key);
            PaintedLast = true;
        }
        if (frame % 30 == 0) Sweep();
    }

    /// <summary>True when the last <see cref="Prepare"/> painted a picture: a line drawn as glyphs before is now drawn from it.</summary>
    public bool PaintedLast { get; private set; }

    /// <summary>Draws the line from its picture if it has one (true); false leaves it to the caller.</summary>
    public bool TryDraw(string text, Vector2 position, float size, Color color, float outlineWidth, Color outlineColor)
    {
        if (!pictures.TryGetValue(new Key(text, size, color, outlineWidth, outlineColor), out var picture)) return false;
        picture.LastUsed = frame;
        var texture = picture.Texture;
        float x = MathF.Round(position.X) - picture.Margin, y = MathF.Round(position.Y) - picture.Margin;
        Painter.PremultipliedQuad(texture, new Quad(new(x, y), new(x + texture.Width, y), new(x + texture.Width, y + texture.Height), new(x, y + texture.Height)));
        return true;
    }

    public void Dispose()
    {
        foreach (var p in pictures.Values) UnloadTexture(p.Texture);
        pictures.Clear();
    }

    private Picture Paint(Key key)
    {
        int margin = (int)MathF.Ceiling(key.OutlineWidth + key.Size * 0.15f) + 2;
        var measured = MeasureTextEx(font.Font, key.Text, key.Size, font.Spacing * key.Size);
        int w = (int)MathF.Ceiling(measured.X) + 2 * margin, h = (int)MathF.Ceiling(MathF.Max(measured.Y, key.Size * 1.2f)) + 2 * margin;
        var texture = Painter.PaintPremultiplied(w, h, () => font.Draw(key.Text, new Vector2(margin, margin), key.Size, key.Color, key.OutlineWidth, key.OutlineColor));
        return new Picture(texture, margin) { LastUsed = frame };
    }

    private void Sweep()
    {
        List<Key>? old = null;
        foreach (var (key, p) in pictures)
            if (frame - p.LastUsed > KeepFrames) (old ??= []).Add(key);
        if (old == null) return;
        foreach (var key in old)
        {
            UnloadTexture(pictures[key].Texture);
            pictures.Remove(key);
        }
    }
}
