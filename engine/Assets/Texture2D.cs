using System.Buffers.Binary;

namespace Korvane.Engine;

/// <summary>
/// A PNG image: its file bytes and its size from the header. The desktop host decodes the pixels
/// when it first draws it; the engine itself never needs them.
/// </summary>
public sealed class Texture2D : Asset
{
    private static ReadOnlySpan<byte> Signature => [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];

    private Texture2D(string name, byte[] bytes, int width, int height) : base(name)
    {
        this.bytes = bytes;
        this.width = width;
        this.height = height;
    }

    public byte[] bytes { get; }
    public int width { get; }
    public int height { get; }

    /// <summary>Reads a PNG; a malformed one logs an error naming <paramref name="source"/> and gives null.</summary>
    public static Texture2D? FromPng(string name, byte[] bytes, string? source = null)
    {
        string? problem = ReadHeader(bytes, out int w, out int h);
        if (problem is null) return new Texture2D(name, bytes, w, h);
        Debug.LogError($"[Resources] Bad PNG '{source ?? name}': {problem}.");
        return null;
    }

    private static string? ReadHeader(ReadOnlySpan<byte> b, out int width, out int height)
    {
        width = height = 0;
        // signature, then the first chunk must be a 13-byte IHDR: length, type, data, CRC
        if (b.Length < 8 + 8 + 13 + 4 || !b[..8].SequenceEqual(Signature)) return "not a PNG file";
        var chunk = b[8..];
        if (BinaryPrimitives.ReadUInt32BigEndian(chunk) != 13 || !chunk[4..8].SequenceEqual("IHDR"u8)) return "no IHDR header";
        uint crc = BinaryPrimitives.ReadUInt32BigEndian(chunk[(8 + 13)..]);
        if (Crc32.Compute(chunk[4..(8 + 13)]) != crc) return "header checksum mismatch";
        uint w = BinaryPrimitives.ReadUInt32BigEndian(chunk[8..]);
        uint h = BinaryPrimitives.ReadUInt32BigEndian(chunk[12..]);
        if (w == 0 || h == 0 || w > int.MaxValue || h > int.MaxValue) return $"bad size {w}x{h}";
        width = (int)w;
        height = (int)h;
        return null;
    }
}

/// <summary>The CRC-32 that PNG chunks carry (reflected, polynomial 0xEDB88320).</summary>
internal static class Crc32
{
    private static readonly uint[] Table = MakeTable();

    private static uint[] MakeTable()
    {
        var t = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            t[n] = c;
        }
        return t;
    }

    public static uint Compute(ReadOnlySpan<byte> data)
    {
        uint c = 0xFFFFFFFFu;
        foreach (byte x in data) c = Table[(c ^ x) & 0xFF] ^ (c >> 8);
        return c ^ 0xFFFFFFFFu;
    }
}
