namespace Korvane.SoundGen;

/// <summary>
/// A mono buffer and the few voices the game's sounds are made of. Everything is computed from
/// fixed numbers and a seeded noise, so the same build writes the same bytes.
/// </summary>
internal sealed class Synth(float seconds, bool wrap = false)
{
    public const int Rate = 22050;

    public readonly float[] samples = new float[(int)MathF.Round(seconds * Rate)];

    /// <summary>Sound past the end comes back in at the start: a loop then has no seam.</summary>
    private readonly bool _wrap = wrap;

    private uint _noise = 0x9E3779B9u;

    public static float Midi(float note) => 440f * MathF.Pow(2f, (note - 69f) / 12f);

    public void Add(int index, float value)
    {
        if (_wrap) samples[((index % samples.Length) + samples.Length) % samples.Length] += value;
        else if (index >= 0 && index < samples.Length) samples[index] += value;
    }

    public float Noise()
    {
        // xorshift: deterministic white noise in -1..1
        _noise ^= _noise << 13;
        _noise ^= _noise >> 17;
        _noise ^= _noise << 5;
        return _noise / (float)uint.MaxValue * 2f - 1f;
    }

    /// <summary>
    /// A tone with partials (relative amplitude per harmonic), a pitch that may glide from
    /// <paramref name="freq"/> to <paramref name="freqEnd"/>, an attack and an exponential decay.
    /// </summary>
    public void Tone(float start, float length, float freq, float gain, float[] partials, float attack = 0.005f, float decay = 0f,
        float freqEnd = 0f, float vibratoHz = 0f, float vibratoDepth = 0f, float release = 0.03f)
    {
        int from = (int)(start * Rate);
        int count = (int)((length + release) * Rate);
        double phase = 0;
        for (int i = 0; i < count; i++)
        {
            float t = i / (float)Rate;
            float glide = freqEnd > 0f ? freq + (freqEnd - freq) * MathF.Min(1f, t / length) : freq;
            float f = glide * (1f + vibratoDepth * MathF.Sin(MathF.Tau * vibratoHz * t));
            phase += f / Rate;
            float env = Envelope(t, length, attack, decay, release);
            float v = 0f;
            for (int h = 0; h < partials.Length; h++) v += partials[h] * MathF.Sin((float)(MathF.Tau * (h + 1) * (phase % 1.0)));
            Add(from + i, v * env * gain);
        }
    }

    /// <summary>Band-limited noise: a one-pole low-pass over white noise, with a decay.</summary>
    public void Hiss(float start, float length, float gain, float cutoff, float decay, float attack = 0.002f)
    {
        int from = (int)(start * Rate);
        int count = (int)(length * Rate);
        float a = MathF.Exp(-MathF.Tau * cutoff / Rate);
        float y = 0f;
        for (int i = 0; i < count; i++)
        {
            float t = i / (float)Rate;
            y = (1f - a) * Noise() + a * y;
            Add(from + i, y * gain * Envelope(t, length, attack, decay, 0.01f));
        }
    }

    private static float Envelope(float t, float length, float attack, float decay, float release)
    {
        float env = attack > 0f ? MathF.Min(1f, t / attack) : 1f;
        if (decay > 0f) env *= MathF.Exp(-t / decay);
        if (t > length) env *= MathF.Max(0f, 1f - (t - length) / MathF.Max(release, 1e-4f));
        return env;
    }

    /// <summary>Soft saturation then a peak at <paramref name="peak"/>, with short fades unless it loops.</summary>
    public short[] Master(float peak = 0.7f)
    {
        float max = 1e-6f;
        for (int i = 0; i < samples.Length; i++)
        {
            samples[i] = MathF.Tanh(samples[i] * 1.2f);
            max = MathF.Max(max, MathF.Abs(samples[i]));
        }
        var pcm = new short[samples.Length];
        int fade = _wrap ? 0 : Math.Min(samples.Length / 4, Rate / 200);
        for (int i = 0; i < samples.Length; i++)
        {
            float v = samples[i] / max * peak;
            if (i < fade) v *= i / (float)fade;
            if (i >= samples.Length - fade) v *= (samples.Length - 1 - i) / (float)fade;
            pcm[i] = (short)Math.Clamp(MathF.Round(v * short.MaxValue), short.MinValue, short.MaxValue);
        }
        return pcm;
    }
}
