using System.Buffers.Binary;
using System.Text;
using Korvane.Engine;

namespace Korvane.Tests.Platform;

/// <summary>Small media files written byte by byte, so the header readers meet known values.</summary>
internal static class AssetFixtures
{
    /// <summary>A WAV of <paramref name="frames"/> silent frames; an optional chunk before "fmt " tests the chunk walk.</summary>
    public static byte[] Wav(int formatTag, int bits, int channels, int rate, int frames, bool extraChunk = false)
    {
        var ms = new MemoryStream();
        var w = new BinaryWriter(ms);
        int data = frames * channels * bits / 8;
        w.Write("RIFF"u8);
        w.Write(0); // patched below
        w.Write("WAVE"u8);
        if (extraChunk)
        {
            w.Write("LIST"u8);
            w.Write(3);
            w.Write(new byte[4]); // three bytes and the pad byte
        }
        w.Write("fmt "u8);
        w.Write(16);
        w.Write((short)formatTag);
        w.Write((short)channels);
        w.Write(rate);
        w.Write(rate * channels * bits / 8);
        w.Write((short)(channels * bits / 8));
        w.Write((short)bits);
        w.Write("data"u8);
        w.Write(data);
        w.Write(new byte[data]);
        var bytes = ms.ToArray();
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(4), bytes.Length - 8);
        return bytes;
    }

    /// <summary>An Ogg Vorbis stream: the identification page, a filler page, and a last page with the sample count.</summary>
    public static byte[] Ogg(int channels, int rate, long totalSamples)
    {
        var id = new MemoryStream();
        var w = new BinaryWriter(id);
        w.Write((byte)1);
        w.Write("vorbis"u8);
        w.Write(0);             // version
        w.Write((byte)channels);
        w.Write(rate);
        w.Write(0); w.Write(128000); w.Write(0); // bit rates
        w.Write((byte)0xB8);    // block sizes
        w.Write((byte)1);       // framing
        var ms = new MemoryStream();
        Page(ms, 0x02, 0, id.ToArray());
        Page(ms, 0x00, -1, new byte[40]);
        Page(ms, 0x04, totalSamples, new byte[10]);
        return ms.ToArray();
    }

    private static void Page(Stream s, byte type, long granule, byte[] body)
    {
        var w = new BinaryWriter(s);
        w.Write("OggS"u8);
        w.Write((byte)0);
        w.Write(type);
        w.Write(granule);
        w.Write(0x1234);        // serial
        w.Write(0);             // sequence
        w.Write(0);             // checksum (not checked)
        w.Write((byte)1);
        w.Write((byte)body.Length);
        w.Write(body);
    }

    /// <summary>The signature and IHDR chunk of a PNG; that is all the engine reads.</summary>
    public static byte[] Png(int width, int height, bool breakChecksum = false)
    {
        var ihdr = new byte[4 + 13];
        "IHDR"u8.CopyTo(ihdr);
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), width);
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(8), height);
        ihdr[12] = 8; // bit depth
        ihdr[13] = 6; // RGBA
        uint crc = Crc32.Compute(ihdr) ^ (breakChecksum ? 1u : 0u);
        var ms = new MemoryStream();
        ms.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        var len = new byte[4];
        BinaryPrimitives.WriteInt32BigEndian(len, 13);
        ms.Write(len);
        ms.Write(ihdr);
        var c = new byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(c, crc);
        ms.Write(c);
        ms.Write(Encoding.ASCII.GetBytes("IEND")); // the rest of a file is not looked at
        return ms.ToArray();
    }
}
