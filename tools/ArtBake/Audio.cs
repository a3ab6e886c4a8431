namespace OrchardLink.ArtBake;

/// <summary>Small synthesiser: additive and FM voices with envelopes, mixed into a float buffer, written as 16-bit mono WAV.</summary>
internal static class Audio
{
    public const double PeakTarget = 0.84; // about -1.5 dBFS, under the -1 dBFS ceiling with room for rounding

    public static double Midi(double note) => 440.0 * Math.Pow(2, (note - 69) / 12.0);

    /// <summary>Attack / decay-to-sustain / release envelope; t and dur in seconds.</summary>
    public static double Env(double t, double dur, double attack, double decay, double sustain, double release)
    {
        if (t < 0 || t > dur) return 0;
        double a = t < attack ? t / attack : t < attack + decay ? 1 - (1 - sustain) * (t - attack) / decay : sustain;
        double tail = dur - t;
        if (tail < release) a *= tail / release;
        return a;
    }

    /// <summary>An FM voice: a sine carrier modulated at <paramref name="ratio"/> times its pitch, the index decaying with time.</summary>
    public static void Fm(float[] buf, int rate, double start, double dur, double freq, double amp, double ratio, double index, double indexDecay,
        double attack = 0.005, double decay = 0.1, double sustain = 0.6, double release = 0.08, double glideTo = 0, double vibrato = 0, bool wrap = false)
    {
        int s0 = (int)(start * rate), n = (int)(dur * rate);
        double phase = 0, mphase = 0;
        for (int i = 0; i < n; i++)
        {
            double t = i / (double)rate;
            double f = glideTo > 0 ? freq * Math.Pow(glideTo / freq, t / dur) : freq;
            if (vibrato > 0) f *= 1 + vibrato * Math.Sin(2 * Math.PI * 5.5 * t) * Math.Min(1, t * 3);
            double idx = index * Math.Exp(-t * indexDecay);
            mphase += 2 * Math.PI * f * ratio / rate;
            phase += 2 * Math.PI * f / rate;
            double v = Math.Sin(phase + idx * Math.Sin(mphase)) * amp * Env(t, dur, attack, decay, sustain, release);
            int k = s0 + i;
            if (wrap) k %= buf.Length;
            if (k >= 0 && k < buf.Length) buf[k] += (float)v;
        }
    }

    /// <summary>A bell: inharmonic partials with their own decays.</summary>
    public static void Bell(float[] buf, int rate, double start, double freq, double amp, double dur = 0.8)
    {
        var partials = new[] { (1.0, 1.0, 5.0), (2.0, 0.5, 7.0), (3.01, 0.25, 10.0), (4.2, 0.15, 14.0), (5.43, 0.08, 18.0) };
        int s0 = (int)(start * rate), n = (int)(dur * rate);
        for (int i = 0; i < n; i++)
        {
            double t = i / (double)rate;
            double v = 0;
            foreach (var (m, a, d) in partials) v += a * Math.Sin(2 * Math.PI * freq * m * t) * Math.Exp(-t * d);
            double env = Math.Min(1, t / 0.002) * Math.Min(1, (dur - t) / 0.05);
            int k = s0 + i;
            if (k >= 0 && k < buf.Length) buf[k] += (float)(v * amp * env * 0.5);
        }
    }

    /// <summary>Noise through a resonant band-pass whose centre sweeps from f0 to f1.</summary>
    public static void NoiseSweep(float[] buf, int rate, double start, double dur, double f0, double f1, double amp, int seed, double q = 2.5, bool wrap = false)
    {
        var rnd = new Random(seed);
        int s0 = (int)(start * rate), n = (int)(dur * rate);
        double low = 0, band = 0;
        for (int i = 0; i < n; i++)
        {
            double t = i / (double)rate;
            double fc = f0 * Math.Pow(f1 / f0, t / dur);
            double f = 2 * Math.Sin(Math.PI * Math.Min(fc, rate / 6.0) / rate);
            double x = rnd.NextDouble() * 2 - 1;
            low += f * band;
            double high = x - low - band / q;
            band += f * high;
            double env = Math.Sin(Math.PI * Math.Min(1, t / dur));
            int k = s0 + i;
            if (wrap) k %= buf.Length;
            if (k >= 0 && k < buf.Length) buf[k] += (float)(band * amp * env);
        }
    }

    /// <summary>Removes DC, scales the peak to <see cref="PeakTarget"/>, and fades both ends to exact zero.</summary>
    public static float[] Finish(float[] buf, int rate, double fadeIn = 0.003, double fadeOut = 0.02)
    {
        double mean = buf.Average(v => (double)v);
        for (int i = 0; i < buf.Length; i++) buf[i] -= (float)mean;
        int fi = Math.Max(1, (int)(fadeIn * rate)), fo = Math.Max(1, (int)(fadeOut * rate));
        for (int i = 0; i < fi && i < buf.Length; i++) buf[i] *= (float)(i / (double)fi);
        for (int i = 0; i < fo && i < buf.Length; i++)
        {
            double g = 0.5 - 0.5 * Math.Cos(Math.PI * i / fo); // raised cosine: no corner at the end
            buf[buf.Length - 1 - i] *= (float)g;
        }
        double peak = buf.Max(v => Math.Abs(v));
        if (peak > 0)
            for (int i = 0; i < buf.Length; i++) buf[i] = (float)(buf[i] * PeakTarget / peak);
        return buf;
    }

    public static void WriteWav(string path, float[] samples, int rate)
    {
        using var fs = File.Create(path);
        using var w = new BinaryWriter(fs);
        int bytes = samples.Length * 2;
        w.Write("RIFF"u8); w.Write(36 + bytes); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1); w.Write(rate); w.Write(rate * 2); w.Write((short)2); w.Write((short)16);
        w.Write("data"u8); w.Write(bytes);
        foreach (var s in samples) w.Write((short)Math.Round(Math.Clamp(s, -1f, 1f) * 32767));
    }
}

/// <summary>The game's effect clips and its music.</summary>
internal static class Sounds
{
    private const int R = 44100;

    public static float[] Make(string name) => name switch
    {
        "sfx_button" => Button(),
        "sfx_newhigh" => NewHigh(),
        "sfx_gameover" => GameOver(),
        "sfx_levelclear" => LevelClear(),
        "sfx_star1" => StarDing(0),
        "sfx_star2" => StarDing(1),
        "sfx_star3" => StarDing(2),
        "sfx_press" => Press(),
        "sfx_deselect" => Deselect(),
        "sfx_link" => Link(),
        "sfx_hint" => Hint(),
        "sfx_reshuffle" => Reshuffle(),
        "music_main" => Music.Make(),
        _ => throw new ArgumentException("no synthesis for " + name),
    };

    private static float[] Buf(double seconds) => new float[(int)(seconds * R)];

    // A soft rounded pop: a quick downward glide with a tiny body.
    private static float[] Button()
    {
        var b = Buf(0.14);
        Audio.Fm(b, R, 0, 0.13, 1100, 0.8, 1, 1.2, 40, 0.002, 0.04, 0.2, 0.05, glideTo: 620);
        Audio.Fm(b, R, 0, 0.08, 2200, 0.15, 2, 0.5, 60, 0.001, 0.02, 0.1, 0.04);
        return Audio.Finish(b, R, 0.005, 0.02);
    }

    // A bright little fanfare: a rising brassy arpeggio landing on a held major chord with sparkles.
    private static float[] NewHigh()
    {
        var b = Buf(2.0);
        double[] run = { 72, 76, 79, 84 };
        for (int i = 0; i < run.Length; i++)
            Audio.Fm(b, R, i * 0.11, 0.22, Audio.Midi(run[i]), 0.5, 1, 2.2, 6, 0.01, 0.08, 0.6, 0.08);
        foreach (var n in new[] { 72.0, 76, 79, 84 })
            Audio.Fm(b, R, 0.46, 1.45, Audio.Midi(n), 0.3, 1, 1.8, 2.5, 0.02, 0.3, 0.55, 0.5, vibrato: 0.004);
        for (int i = 0; i < 6; i++) Audio.Bell(b, R, 0.5 + i * 0.12, Audio.Midi(96 + (i % 3) * 3), 0.18, 0.5);
        return Audio.Finish(b, R, 0.005, 0.2);
    }

    // A falling, slightly wobbly "oh no": three steps down and a long sagging note.
    private static float[] GameOver()
    {
        var b = Buf(2.0);
        double[] steps = { 67, 66, 65 };
        for (int i = 0; i < 3; i++)
            Audio.Fm(b, R, i * 0.32, 0.3, Audio.Midi(steps[i]), 0.55, 1, 1.6, 3, 0.02, 0.1, 0.7, 0.08, vibrato: 0.01);
        Audio.Fm(b, R, 0.96, 1.0, Audio.Midi(64), 0.6, 1, 1.6, 2, 0.02, 0.2, 0.7, 0.5, glideTo: Audio.Midi(62.5), vibrato: 0.018);
        Audio.Fm(b, R, 0.96, 1.0, Audio.Midi(52), 0.3, 1, 0.5, 2, 0.02, 0.2, 0.7, 0.5);
        return Audio.Finish(b, R, 0.005, 0.2);
    }

    // A happy climbing arpeggio of bells and plucks ending on a shimmering chord.
    private static float[] LevelClear()
    {
        var b = Buf(1.8);
        double[] notes = { 67, 72, 76, 79, 84, 88 };
        for (int i = 0; i < notes.Length; i++)
        {
            Audio.Fm(b, R, i * 0.08, 0.3, Audio.Midi(notes[i]), 0.35, 3, 1.5, 12, 0.002, 0.1, 0.3, 0.1);
            Audio.Bell(b, R, i * 0.08, Audio.Midi(notes[i] + 12), 0.2, 0.4);
        }
        foreach (var n in new[] { 72.0, 76, 79, 84 })
            Audio.Fm(b, R, 0.5, 1.25, Audio.Midi(n), 0.22, 1, 1.2, 2, 0.02, 0.3, 0.5, 0.6, vibrato: 0.003);
        Audio.NoiseSweep(b, R, 0.45, 1.0, 6000, 9000, 0.05, 3, 6);
        return Audio.Finish(b, R, 0.005, 0.2);
    }

    // Each star rings a bell a step higher than the last.
    private static float[] StarDing(int which)
    {
        var b = Buf(0.75);
        double root = new[] { 76.0, 79, 84 }[which];
        Audio.Bell(b, R, 0, Audio.Midi(root), 0.7, 0.74);
        Audio.Bell(b, R, 0.06, Audio.Midi(root + 7), 0.3, 0.6);
        Audio.Fm(b, R, 0, 0.3, Audio.Midi(root - 12), 0.25, 1, 1, 8, 0.003, 0.1, 0.3, 0.1);
        return Audio.Finish(b, R, 0.005, 0.05);
    }

    // A woody "tock": short bright pluck with a quick pitch drop.
    private static float[] Press()
    {
        var b = Buf(0.16);
        Audio.Fm(b, R, 0, 0.15, 760, 0.8, 1.5, 2.5, 30, 0.001, 0.05, 0.15, 0.06, glideTo: 560);
        return Audio.Finish(b, R, 0.005, 0.04);
    }

    // The same tock lower and softer, falling further.
    private static float[] Deselect()
    {
        var b = Buf(0.16);
        Audio.Fm(b, R, 0, 0.15, 560, 0.8, 1.5, 1.8, 30, 0.001, 0.05, 0.15, 0.06, glideTo: 330);
        return Audio.Finish(b, R, 0.005, 0.04);
    }

    // A sparkling two-note chime with a short upward swish.
    private static float[] Link()
    {
        var b = Buf(0.5);
        Audio.Bell(b, R, 0, Audio.Midi(84), 0.55, 0.45);
        Audio.Bell(b, R, 0.07, Audio.Midi(91), 0.45, 0.42);
        Audio.NoiseSweep(b, R, 0, 0.2, 2500, 8000, 0.12, 7, 4);
        return Audio.Finish(b, R, 0.005, 0.05);
    }

    // A magic twinkle: four fast rising bell notes.
    private static float[] Hint()
    {
        var b = Buf(0.7);
        double[] notes = { 79, 83, 86, 91 };
        for (int i = 0; i < notes.Length; i++) Audio.Bell(b, R, i * 0.07, Audio.Midi(notes[i]), 0.4, 0.45);
        return Audio.Finish(b, R, 0.005, 0.08);
    }

    // Tiles swirling: a noise whoosh that rises and falls under a wobbling glissando.
    private static float[] Reshuffle()
    {
        var b = Buf(0.75);
        Audio.NoiseSweep(b, R, 0, 0.7, 400, 3500, 0.35, 11, 3);
        Audio.Fm(b, R, 0.05, 0.6, 300, 0.3, 2, 1, 3, 0.05, 0.2, 0.7, 0.2, glideTo: 900, vibrato: 0.03);
        return Audio.Finish(b, R, 0.005, 0.08);
    }
}

/// <summary>A 32-second cheerful loop: 16 bars at 120 beats a minute, marimba melody, plucked chords, bass and light drums.</summary>
internal static class Music
{
    public const int Rate = 22050;
    private const double Beat = 0.5;

    public static float[] Make()
    {
        int bars = 16;
        var buf = new float[(int)(bars * 4 * Beat * Rate)];
        // I - V - vi - IV and a turnaround; roots as MIDI notes.
        int[][] chords = { new[] { 60, 64, 67 }, new[] { 55, 59, 62 }, new[] { 57, 60, 64 }, new[] { 53, 57, 60 } };
        int[] order = { 0, 1, 2, 3, 0, 1, 2, 3, 3, 0, 3, 1, 0, 1, 2, 3 };
        int[] scale = { 60, 62, 64, 67, 69, 72, 74, 76, 79 };
        var rnd = new Random(1234);
        // A two-bar motif, varied per phrase, so the tune is catchy rather than random.
        var motif = new (double beat, int deg, double len)[] { (0, 5, 0.5), (0.5, 4, 0.5), (1, 5, 1), (2, 7, 0.5), (2.5, 6, 0.5), (3, 5, 1), (4, 4, 0.5), (4.5, 3, 0.5), (5, 4, 1), (6, 2, 1), (7, 3, 0.5), (7.5, 4, 0.5) };
        // The third phrase answers with a higher, climbing line before the tune comes home.
        var answer = new (double beat, int deg, double len)[] { (0, 7, 1), (1, 6, 0.5), (1.5, 5, 0.5), (2, 4, 1), (3, 5, 1), (4, 6, 0.5), (4.5, 7, 0.5), (5, 8, 1), (6, 7, 1), (7, 5, 0.5), (7.5, 4, 0.5) };
        for (int bar = 0; bar < bars; bar++)
        {
            double t0 = bar * 4 * Beat;
            var ch = chords[order[bar]];
            // Bass on beats 1 and 3 (root, fifth).
            Audio.Fm(buf, Rate, t0, Beat * 1.6, Audio.Midi(ch[0] - 24), 0.32, 1, 0.8, 4, 0.005, 0.2, 0.5, 0.1, wrap: true);
            Audio.Fm(buf, Rate, t0 + 2 * Beat, Beat * 1.6, Audio.Midi(ch[2] - 24), 0.28, 1, 0.8, 4, 0.005, 0.2, 0.5, 0.1, wrap: true);
            // Offbeat plucked chords.
            for (int k = 0; k < 4; k++)
                foreach (var n in ch)
                    Audio.Fm(buf, Rate, t0 + k * Beat + Beat / 2, 0.3, Audio.Midi(n), 0.07, 2, 1.2, 12, 0.003, 0.08, 0.2, 0.1, wrap: true);
            // Drums: soft kick on 1 and 3, shaker on the eighths.
            for (int k = 0; k < 4; k += 2)
                Audio.Fm(buf, Rate, t0 + k * Beat, 0.18, 120, 0.28, 1, 0.3, 20, 0.002, 0.05, 0.2, 0.08, glideTo: 45, wrap: true);
            for (int k = 0; k < 8; k++)
                Audio.NoiseSweep(buf, Rate, t0 + k * Beat / 2, 0.05, 7000, 7000, k % 2 == 1 ? 0.06 : 0.03, bar * 8 + k, 3, wrap: true);
            // Melody: the motif over each two bars, shifted per phrase, with a few random passing notes.
            int phrase = bar / 4, half = bar % 2;
            foreach (var (beat, deg, len) in phrase == 2 ? answer : motif)
            {
                if (beat < half * 4 || beat >= half * 4 + 4) continue;
                double tb = t0 + (beat - half * 4) * Beat;
                int d = Math.Clamp(deg + (phrase == 3 && bar % 4 >= 2 ? -1 : 0) + (rnd.Next(8) == 0 ? 1 : 0), 0, scale.Length - 1);
                Audio.Fm(buf, Rate, tb, len * Beat * 0.95, Audio.Midi(scale[d]), 0.27, 4, 2.2, 10, 0.002, 0.12, 0.35, 0.1, wrap: true);
                Audio.Fm(buf, Rate, tb, len * Beat * 0.95, Audio.Midi(scale[d] + 12), 0.05, 1, 0.4, 6, 0.002, 0.1, 0.3, 0.1, wrap: true);
            }
        }
        // Notes that ring past the end were wrapped to the start, so the loop is continuous; the 5 ms fades only
        // pin the file's two ends to zero.
        return Audio.Finish(buf, Rate, 0.005, 0.005);
    }
}
