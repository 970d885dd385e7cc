namespace Korvane.SoundGen;

/// <summary>The effects: short, bright and soft-edged, so they sit well over the music.</summary>
internal static class Sounds
{
    public const string MusicName = "music";

    private static readonly float[] Sine = [1f];
    private static readonly float[] Bell = [1f, 0f, 0.35f, 0f, 0.12f];
    private static readonly float[] Mellow = [1f, 0.3f, 0.1f];
    private static readonly float[] Reedy = [1f, 0.55f, 0.35f, 0.2f, 0.1f];

    public static readonly (string name, Func<Synth> make)[] Effects =
    [
        ("tap", Tap),
        ("pickup", Pickup),
        ("board", Board),
        ("deliver", Deliver),
        ("hit", Hit),
        ("runaway", RunAway),
        ("star", Star),
        ("win", Win),
        ("lose", Lose),
    ];

    /// <summary>A soft wooden click for buttons.</summary>
    private static Synth Tap()
    {
        var s = new Synth(0.09f);
        s.Tone(0f, 0.06f, 1100f, 0.6f, Mellow, attack: 0.001f, decay: 0.018f, freqEnd: 700f);
        s.Hiss(0f, 0.015f, 0.15f, 4000f, 0.004f);
        return s;
    }

    /// <summary>Two quick notes up: someone waves the taxi down.</summary>
    private static Synth Pickup()
    {
        var s = new Synth(0.32f);
        s.Tone(0f, 0.08f, Synth.Midi(79), 0.45f, Bell, decay: 0.09f);
        s.Tone(0.08f, 0.16f, Synth.Midi(84), 0.5f, Bell, decay: 0.12f);
        return s;
    }

    /// <summary>A door closing and a little three-note chime: the passenger is aboard.</summary>
    private static Synth Board()
    {
        var s = new Synth(0.45f);
        s.Tone(0f, 0.06f, 140f, 0.5f, Mellow, attack: 0.002f, decay: 0.03f, freqEnd: 90f);
        s.Hiss(0f, 0.04f, 0.12f, 1500f, 0.015f);
        float[] notes = [76, 79, 83];
        for (int i = 0; i < notes.Length; i++) s.Tone(0.05f + i * 0.07f, 0.12f, Synth.Midi(notes[i]), 0.32f, Bell, decay: 0.12f);
        return s;
    }

    /// <summary>A bright two-bell "ka-ching": a fare paid.</summary>
    private static Synth Deliver()
    {
        var s = new Synth(0.7f);
        s.Tone(0f, 0.1f, Synth.Midi(83), 0.45f, Bell, decay: 0.12f);
        s.Tone(0.09f, 0.45f, Synth.Midi(88), 0.55f, Bell, decay: 0.25f);
        s.Tone(0.09f, 0.45f, Synth.Midi(95), 0.15f, Sine, decay: 0.18f, vibratoHz: 9f, vibratoDepth: 0.004f);
        s.Hiss(0.09f, 0.25f, 0.05f, 7000f, 0.06f);
        return s;
    }

    /// <summary>A dull thump with a crunch of noise: a crash, not a gunshot.</summary>
    private static Synth Hit()
    {
        var s = new Synth(0.5f);
        s.Tone(0f, 0.25f, 110f, 0.9f, Mellow, attack: 0.002f, decay: 0.09f, freqEnd: 45f);
        s.Hiss(0f, 0.35f, 0.6f, 1800f, 0.07f);
        s.Hiss(0.02f, 0.2f, 0.18f, 2500f, 0.03f);
        return s;
    }

    /// <summary>A falling slide whistle: the passenger runs off.</summary>
    private static Synth RunAway()
    {
        var s = new Synth(0.55f);
        s.Tone(0f, 0.42f, 1050f, 0.45f, [1f, 0.15f], attack: 0.01f, freqEnd: 320f, vibratoHz: 11f, vibratoDepth: 0.02f, release: 0.08f);
        return s;
    }

    /// <summary>A high twinkle for each star earned.</summary>
    private static Synth Star()
    {
        var s = new Synth(0.5f);
        s.Tone(0f, 0.3f, Synth.Midi(93), 0.4f, Bell, decay: 0.15f, vibratoHz: 14f, vibratoDepth: 0.006f);
        s.Tone(0.05f, 0.3f, Synth.Midi(100), 0.2f, Sine, decay: 0.12f);
        return s;
    }

    /// <summary>A short fanfare up the major chord, then the chord itself.</summary>
    private static Synth Win()
    {
        var s = new Synth(1.6f);
        float[] run = [72, 76, 79, 84];
        for (int i = 0; i < run.Length; i++) s.Tone(i * 0.12f, 0.14f, Synth.Midi(run[i]), 0.35f, Reedy, attack: 0.01f, decay: 0.2f);
        foreach (float n in new float[] { 72, 76, 79, 84 })
            s.Tone(0.5f, 0.7f, Synth.Midi(n), 0.22f, Reedy, attack: 0.02f, decay: 0.6f, vibratoHz: 5.5f, vibratoDepth: 0.004f, release: 0.3f);
        s.Tone(0.5f, 0.8f, Synth.Midi(48), 0.3f, Mellow, attack: 0.01f, decay: 0.5f, release: 0.3f);
        return s;
    }

    /// <summary>Four notes sagging down by half steps, gently rather than mockingly.</summary>
    private static Synth Lose()
    {
        var s = new Synth(1.7f);
        float[] down = [67, 66, 65];
        for (int i = 0; i < down.Length; i++) s.Tone(i * 0.28f, 0.24f, Synth.Midi(down[i]), 0.4f, Reedy, attack: 0.02f, decay: 0.4f);
        s.Tone(0.84f, 0.6f, Synth.Midi(64), 0.42f, Reedy, attack: 0.02f, decay: 0.7f, freqEnd: Synth.Midi(63.4f), vibratoHz: 5f, vibratoDepth: 0.012f, release: 0.25f);
        s.Tone(0.84f, 0.6f, Synth.Midi(40), 0.25f, Mellow, attack: 0.02f, decay: 0.6f, release: 0.25f);
        return s;
    }
}
