using System.Buffers.Binary;

namespace Korvane.Engine;

public enum AudioFormat { Wav, Ogg }

/// <summary>
/// A sound: the file bytes plus what the header says about them. The desktop host decodes the
/// bytes for playback; without an audio device the clip is still loaded and measured.
/// </summary>
public sealed class AudioClip : Asset
{
    private AudioClip(string name, byte[] bytes, AudioFormat format, int channels, int frequency, long samples) : base(name)
    {
        this.bytes = bytes;
        this.format = format;
        this.channels = channels;
        this.frequency = frequency;
        this.samples = samples;
    }

    public byte[] bytes { get; }
    public AudioFormat format { get; }
    public int channels { get; }
    /// <summary>Sample frames per second.</summary>
    public int frequency { get; }
    /// <summary>Sample frames (one per channel set), as in the header.</summary>
    public long samples { get; }
    /// <summary>Seconds.</summary>
    public float length => (float)((double)samples / frequency);

    /// <summary>Reads a WAV file (PCM 8/16-bit or 32-bit float); a malformed one logs an error and gives null.</summary>
    public static AudioClip? FromWav(string name, byte[] bytes, string? source = null) =>
        Report(ParseWav(name, bytes, out string? problem), problem, "WAV", source ?? name);

    /// <summary>Reads an Ogg Vorbis file's identification header and length; a malformed one logs an error and gives null.</summary>
    public static AudioClip? FromOgg(string name, byte[] bytes, string? source = null) =>
        Report(ParseOgg(name, bytes, out string? problem), problem, "OGG", source ?? name);

    /// <summary>Builds a 16-bit PCM clip from interleaved samples, as WAV bytes the host can play.</summary>
    public static AudioClip FromPcm16(string name, short[] samples, int channels, int frequency)
    {
        ArgumentNullException.ThrowIfNull(samples);
        if (channels < 1 || channels > 8) throw new ArgumentOutOfRangeException(nameof(channels), channels, "1 to 8 channels");
        if (frequency < 1) throw new ArgumentOutOfRangeException(nameof(frequency), frequency, "must be positive");
        if (samples.Length % channels != 0) throw new ArgumentException("Sample count is not a whole number of frames.", nameof(samples));

        int dataSize = samples.Length * 2;
        var b = new byte[44 + dataSize];
        var s = b.AsSpan();
        "RIFF"u8.CopyTo(s);
        BinaryPrimitives.WriteInt32LittleEndian(s[4..], 36 + dataSize);
        "WAVEfmt "u8.CopyTo(s[8..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(s[20..], 1);
        BinaryPrimitives.WriteInt16LittleEndian(s[22..], (short)channels);
        BinaryPrimitives.WriteInt32LittleEndian(s[24..], frequency);
        BinaryPrimitives.WriteInt32LittleEndian(s[28..], frequency * channels * 2);
        BinaryPrimitives.WriteInt16LittleEndian(s[32..], (short)(channels * 2));
        BinaryPrimitives.WriteInt16LittleEndian(s[34..], 16);
        "data"u8.CopyTo(s[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[40..], dataSize);
        for (int i = 0; i < samples.Length; i++) BinaryPrimitives.WriteInt16LittleEndian(s[(44 + i * 2)..], samples[i]);
        return new AudioClip(name, b, AudioFormat.Wav, channels, frequency, samples.Length / channels);
    }

    private static AudioClip? Report(AudioClip? clip, string? problem, string kind, string source)
    {
        if (clip is null) Debug.LogError($"[Resources] Bad {kind} '{source}': {problem}.");
        return clip;
    }

    private static AudioClip? ParseWav(string name, byte[] bytes, out string? problem)
    {
        var b = bytes.AsSpan();
        problem = "not a RIFF/WAVE file";
        if (b.Length < 12 || !b[..4].SequenceEqual("RIFF"u8) || !b[8..12].SequenceEqual("WAVE"u8)) return null;

        int channels = 0, frequency = 0, bits = 0, tag = -1;
        for (int at = 12; at + 8 <= b.Length;)
        {
            var id = b.Slice(at, 4);
            long size = BinaryPrimitives.ReadUInt32LittleEndian(b[(at + 4)..]);
            int body = at + 8;
            long available = b.Length - body;
            if (id.SequenceEqual("fmt "u8))
            {
                if (size < 16 || size > available) { problem = "short format chunk"; return null; }
                tag = BinaryPrimitives.ReadUInt16LittleEndian(b[body..]);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(b[(body + 2)..]);
                frequency = BinaryPrimitives.ReadInt32LittleEndian(b[(body + 4)..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(b[(body + 14)..]);
                // the extensible form keeps the real format tag in the first two bytes of its sub-format
                if (tag == 0xFFFE && size >= 40) tag = BinaryPrimitives.ReadUInt16LittleEndian(b[(body + 24)..]);
            }
            else if (id.SequenceEqual("data"u8))
            {
                if (tag < 0) { problem = "data before the format chunk"; return null; }
                bool pcm = tag == 1 && bits is 8 or 16;
                bool flt = tag == 3 && bits == 32;
                if (!pcm && !flt) { problem = $"unsupported encoding (format {tag}, {bits} bits)"; return null; }
                if (channels < 1 || frequency < 1) { problem = $"bad channels {channels} or rate {frequency}"; return null; }
                // streamed writers may leave the size unset: take what the file holds
                long dataSize = Math.Min(size, available);
                long frames = dataSize / (channels * (bits / 8));
                problem = null;
                return new AudioClip(name, bytes, AudioFormat.Wav, channels, frequency, frames);
            }
            at = (int)Math.Min(b.Length, body + size + (size & 1)); // chunks are padded to even sizes
        }
        problem = tag < 0 ? "no format chunk" : "no data chunk";
        return null;
    }

    private static AudioClip? ParseOgg(string name, byte[] bytes, out string? problem)
    {
        var b = bytes.AsSpan();
        if (!TryReadPage(b, 0, out var first) || (first.type & 0x02) == 0)
        {
            problem = "no Ogg start page";
            return null;
        }
        // the identification packet opens the first page: 0x01 "vorbis", version, channels, rate
        var id = first.body;
        if (id.Length < 30 || id[0] != 1 || !id[1..7].SequenceEqual("vorbis"u8) || BinaryPrimitives.ReadUInt32LittleEndian(id[7..]) != 0)
        {
            problem = "no Vorbis identification header";
            return null;
        }
        int channels = id[11];
        uint rate = BinaryPrimitives.ReadUInt32LittleEndian(id[12..]);
        if (channels == 0 || rate == 0 || rate > int.MaxValue)
        {
            problem = $"bad channels {channels} or rate {rate}";
            return null;
        }

        // the last page of the stream carries the total sample count as its granule position;
        // header pages say 0 and pages where no packet ends say -1
        long granule = -1;
        for (int at = b.Length - 27; at > 0 && granule <= 0; at--)
        {
            if (b[at] != (byte)'O' || !TryReadPage(b, at, out var page) || page.serial != first.serial) continue;
            granule = page.granule;
        }
        if (granule <= 0)
        {
            problem = "no audio page with a sample count";
            return null;
        }
        problem = null;
        return new AudioClip(name, bytes, AudioFormat.Ogg, channels, (int)rate, granule);
    }

    private ref struct OggPage
    {
        public byte type;
        public long granule;
        public uint serial;
        public ReadOnlySpan<byte> body;
    }

    private static bool TryReadPage(ReadOnlySpan<byte> b, int at, out OggPage page)
    {
        page = default;
        if (at < 0 || at + 27 > b.Length || !b.Slice(at, 4).SequenceEqual("OggS"u8) || b[at + 4] != 0) return false;
        int segments = b[at + 26];
        if (at + 27 + segments > b.Length) return false;
        int bodyLength = 0;
        for (int i = 0; i < segments; i++) bodyLength += b[at + 27 + i];
        int bodyStart = at + 27 + segments;
        if (bodyStart + bodyLength > b.Length) return false;
        page.type = b[at + 5];
        page.granule = BinaryPrimitives.ReadInt64LittleEndian(b[(at + 6)..]);
        page.serial = BinaryPrimitives.ReadUInt32LittleEndian(b[(at + 14)..]);
        page.body = b.Slice(bodyStart, bodyLength);
        return true;
    }
}
