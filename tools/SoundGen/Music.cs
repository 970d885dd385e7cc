namespace Korvane.SoundGen;

/// <summary>
/// The music: eight bars of soft pad, bass and a plucked melody over C–Am–F–G–F–C–Dm–G at an easy
/// tempo, rendered so whatever rings past the last bar sounds again at the first: the loop has no seam.
/// </summary>
internal static class Music
{
    private const float Bpm = 100f;
    private const float Beat = 60f / Bpm;
    private const int Bars = 8;

    // root and triad (MIDI notes) of each bar
    private static readonly (int bass, int[] chord)[] Progression =
    [
        (48, [60, 64, 67]), // C
        (45, [60, 64, 69]), // Am
        (41, [60, 65, 69]), // F
        (43, [62, 67, 71]), // G
        (41, [60, 65, 69]), // F
        (48, [60, 64, 67]), // C
        (50, [62, 65, 69]), // Dm
        (43, [62, 67, 71]), // G
    ];

    // melody per bar: (beat in the bar, note, beats long); 0 note is a rest
    private static readonly (float at, int note, float len)[][] Melody =
    [
        [(0, 76, 1), (1, 79, 1), (2, 81, 1), (3, 79, 1)],
        [(0, 76, 2), (2, 72, 1), (3, 74, 1)],
        [(0, 72, 1), (1, 69, 1), (2, 72, 1), (3, 74, 1)],
        [(0, 74, 2.5f), (3, 71, 0.5f), (3.5f, 74, 0.5f)],
        [(0, 81, 1), (1, 79, 1), (2, 77, 1), (3, 76, 1)],
        [(0, 76, 2), (2, 79, 1), (3, 76, 1)],
        [(0, 74, 1), (1, 77, 1), (2, 81, 1), (3, 77, 1)],
        [(0, 79, 2), (2, 74, 1), (3, 71, 1)],
    ];

    private static readonly float[] Pad = [1f, 0.25f, 0.08f];
    private static readonly float[] Pluck = [1f, 0.2f, 0.1f, 0.25f];
    private static readonly float[] Bass = [1f, 0.35f, 0.1f];

    public static float length => Bars * 4 * Beat;

    public static Synth Loop()
    {
        var s = new Synth(length, wrap: true);
        float bar = 4 * Beat;
        for (int b = 0; b < Bars; b++)
        {
            float t0 = b * bar;
            var (bass, chord) = Progression[b];
            // pad: two slightly detuned voices per note, slow in and out, overlapping the next bar
            foreach (int n in chord)
            {
                float f = Synth.Midi(n);
                s.Tone(t0, bar, f * 0.9985f, 0.055f, Pad, attack: 0.35f, release: 0.6f, vibratoHz: 0.3f, vibratoDepth: 0.001f);
                s.Tone(t0, bar, f * 1.0015f, 0.055f, Pad, attack: 0.35f, release: 0.6f, vibratoHz: 0.23f, vibratoDepth: 0.001f);
            }
            // bass on beats one and three
            s.Tone(t0, Beat * 1.8f, Synth.Midi(bass), 0.3f, Bass, attack: 0.01f, decay: 0.9f, release: 0.15f);
            s.Tone(t0 + 2 * Beat, Beat * 1.8f, Synth.Midi(bass + (b % 2 == 0 ? 7 : 0)), 0.24f, Bass, attack: 0.01f, decay: 0.9f, release: 0.15f);
            // melody, plucked
            foreach (var (at, note, len) in Melody[b])
                if (note > 0) s.Tone(t0 + at * Beat, len * Beat, Synth.Midi(note), 0.16f, Pluck, attack: 0.004f, decay: 0.45f, release: 0.25f);
            // a quiet shaker on the off-beats keeps it moving
            for (int k = 0; k < 4; k++) s.Hiss(t0 + (k + 0.5f) * Beat, 0.05f, 0.025f, 6000f, 0.015f);
        }
        return s;
    }
}
