using System.Numerics;
using Raylib_cs;

namespace Korvane.Desktop.Drawing;

/// <summary>One piece of a sliced picture: where it reads from and where it goes, from the box's top-left corner.</summary>
public readonly record struct SlicePiece(Rectangle source, Vector2 offset, Vector2 size);

/// <summary>
/// Cuts a picture into a three-by-three grid whose corners keep their size and whose edges and
/// middle stretch, so a rounded panel keeps its corner radius at any size. A box too small for
/// its corners shrinks them evenly rather than letting them overlap.
/// </summary>
public static class NineSlice
{
    /// <summary>
    /// Fills <paramref name="into"/> (room for nine) with the pieces that have any area and returns
    /// how many. <paramref name="border"/> is in source pixels (left, bottom, right, top); each drawn
    /// border is <paramref name="scale"/> times as wide. Window frame: y grows downwards.
    /// </summary>
    public static int Cut(Rectangle source, Vector4 border, Vector2 size, float scale, Span<SlicePiece> into)
    {
        float left = border.X * scale, right = border.Z * scale, top = border.W * scale, bottom = border.Y * scale;
        if (left + right > size.X) { float f = size.X / (left + right); left *= f; right *= f; }
        if (top + bottom > size.Y) { float f = size.Y / (top + bottom); top *= f; bottom *= f; }

        Span<float> srcX = [source.X, source.X + border.X, source.X + source.Width - border.Z, source.X + source.Width];
        Span<float> srcY = [source.Y, source.Y + border.W, source.Y + source.Height - border.Y, source.Y + source.Height];
        Span<float> dstX = [0f, left, size.X - right, size.X];
        Span<float> dstY = [0f, top, size.Y - bottom, size.Y];
        int n = 0;
        for (int row = 0; row < 3; row++)
        {
            for (int col = 0; col < 3; col++)
            {
                var piece = new Vector2(dstX[col + 1] - dstX[col], dstY[row + 1] - dstY[row]);
                if (piece.X <= 0.01f || piece.Y <= 0.01f) continue;
                var src = new Rectangle(srcX[col], srcY[row], srcX[col + 1] - srcX[col], srcY[row + 1] - srcY[row]);
                into[n++] = new SlicePiece(src, new Vector2(dstX[col], dstY[row]), piece);
            }
        }
        return n;
    }
}
