using System.Numerics;

namespace Korvane.Desktop.Drawing;

/// <summary>
/// A 64-bit running hash of what a part of the frame is drawn from (the view, and each drawn
/// thing's versions and place on screen), to tell a frame that would draw the same pixels as the
/// last one. Float bits are hashed as they are, so any change shows.
/// </summary>
public struct DrawHash
{
    private ulong _h;

    public DrawHash() => _h = 14695981039346656037UL;

    public readonly ulong value => _h;

    public void Add(ulong v)
    {
        // a round of a 64-bit finaliser per value: every input bit reaches every output bit
        _h ^= v + 0x9E3779B97F4A7C15UL + (_h << 6) + (_h >> 2);
        _h ^= _h >> 33;
        _h *= 0xFF51AFD7ED558CCDUL;
        _h ^= _h >> 33;
    }

    public void Add(int v) => Add((ulong)(uint)v);

    public void Add(long v) => Add((ulong)v);

    public void Add(bool v) => Add(v ? 1UL : 2UL);

    public void Add(float v) => Add((ulong)BitConverter.SingleToUInt32Bits(v));

    public void Add(Vector2 v)
    {
        Add(v.X);
        Add(v.Y);
    }

    public void Add(Vector3 v)
    {
        Add(v.X);
        Add(v.Y);
        Add(v.Z);
    }

    public void Add(Korvane.Engine.Color c)
    {
        Add(c.r);
        Add(c.g);
        Add(c.b);
        Add(c.a);
    }
}
