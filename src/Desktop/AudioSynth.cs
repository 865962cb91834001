namespace QuietFloors.Desktop;

/// <summary>
/// The game's sounds, made from sine and triangle tones at start-up so no audio files ship. Mono, -1..1.
/// Every sound fades in and out over a few milliseconds so it starts and ends without a click.
/// </summary>
internal static class AudioSynth
{
    public const int SampleRate = 44100;

    public const string Click = "click", Success = "success", Fail = "fail", Music = "music";

    /// <summary>The samples of a sound the game names, or null for a name we do not make.</summary>
    public static float[]? ForName(string name) => name.ToLowerInvariant() switch
    {
        Click => MakeClick(),
        Success => MakeSuccess(),
        Fail => MakeFail(),
        Music or "background" or "bgm" => MakeMusic(),
        "spotted" => MakeSpotted(),
        "key" => MakeKey(),
        "door" => MakeDoor(),
        "irondoor" => MakeIronDoor(),
        "button" => MakeButton(),
        "beam" => MakeBeamHit(),
        "fence" => MakeFenceHit(),
        "trapdoor" => MakeTrapdoor(),
        "coin" => MakeCoin(),
        "glass" => MakeGlass(),
        "step" => MakeStep(),
        _ => null,
    };

    private static float[] Buffer(double seconds) => new float[(int)(seconds * SampleRate)];

    /// <summary>A short two-tone alarm, rising: someone has seen you.</summary>
    public static float[] MakeSpotted()
    {
        var s = Buffer(0.7);
        double phase = 0;
        for (int i = 0; i < s.Length; i++)
        {
            double t = (double)i / SampleRate;
            double f = (int)(t / 0.12) % 2 == 0 ? 740 : 988;
            phase += 2 * Math.PI * f / SampleRate;
            double env = Math.Min(1, t / 0.01) * (t > 0.55 ? Math.Max(0, 1 - (t - 0.55) / 0.15) : 1);
            s[i] = (float)(0.32 * env * (Math.Sin(phase) + 0.35 * Math.Sin(3 * phase)));
        }
        return Fade(s, 0.004);
    }

    /// <summary>A bright two-note chime.</summary>
    public static float[] MakeKey()
    {
        var s = Buffer(0.35);
        AddTone(s, 1318.5, 0, 0.18, 0.25, decay: 10);
        AddTone(s, 1760, 0.08, 0.27, 0.25, decay: 8);
        return Fade(s, 0.003);
    }

    /// <summary>A door swinging on its hinge: a low sliding creak.</summary>
    public static float[] MakeDoor()
    {
        var s = Buffer(0.45);
        var noise = new Random(3);
        double phase = 0;
        for (int i = 0; i < s.Length; i++)
        {
            double t = (double)i / SampleRate;
            double f = 190 - 70 * t / 0.45 + 12 * Math.Sin(t * 60);
            phase += 2 * Math.PI * f / SampleRate;
            double env = Math.Sin(Math.PI * t / 0.45);
            s[i] = (float)(env * (0.22 * Triangle(phase) + 0.05 * (noise.NextDouble() * 2 - 1)));
        }
        return Fade(s, 0.005);
    }

    /// <summary>A heavy iron door unlocking and sinking: a clunk and a rumble.</summary>
    public static float[] MakeIronDoor()
    {
        var s = Buffer(0.8);
        var noise = new Random(5);
        AddTone(s, 1200, 0, 0.05, 0.25, decay: 60);
        AddTone(s, 95, 0.02, 0.78, 0.4, decay: 4);
        double lp = 0;
        for (int i = 0; i < s.Length; i++)
        {
            double t = (double)i / SampleRate;
            lp += 0.05 * ((noise.NextDouble() * 2 - 1) - lp);
            s[i] += (float)(0.5 * lp * Math.Exp(-t * 3) * Math.Min(1, t / 0.05));
        }
        return Fade(s, 0.004);
    }

    /// <summary>A floor button going down: a short dull thunk.</summary>
    public static float[] MakeButton()
    {
        var s = Buffer(0.12);
        double phase = 0;
        for (int i = 0; i < s.Length; i++)
        {
            double t = (double)i / SampleRate;
            phase += 2 * Math.PI * (420 - 1800 * t) / SampleRate;
            s[i] = (float)(0.45 * Math.Sin(phase) * Math.Exp(-t * 35));
        }
        return Fade(s, 0.002);
    }

    /// <summary>A beam's burn: a buzzing low saw with a falling whine.</summary>
    public static float[] MakeBeamHit()
    {
        var s = Buffer(0.6);
        double low = 0, high = 0;
        for (int i = 0; i < s.Length; i++)
        {
            double t = (double)i / SampleRate;
            low += 110.0 / SampleRate;
            high += 2 * Math.PI * (2400 - 2000 * t / 0.6) / SampleRate;
            double saw = 2 * (low % 1.0) - 1;
            double env = Math.Exp(-t * 4);
            s[i] = (float)(env * (0.28 * saw + 0.12 * Math.Sin(high)));
        }
        return Fade(s, 0.003);
    }

    /// <summary>An electric fence's crackle over a hum.</summary>
    public static float[] MakeFenceHit()
    {
        var s = Buffer(0.7);
        var noise = new Random(7);
        for (int i = 0; i < s.Length; i++)
        {
            double t = (double)i / SampleRate;
            // Crackles come in bursts of a few milliseconds.
            bool burst = (int)(t * 90) % 3 != 1;
            double crackle = burst ? (noise.NextDouble() * 2 - 1) : 0;
            double hum = Math.Sin(2 * Math.PI * 100 * t) + 0.5 * Math.Sin(2 * Math.PI * 300 * t);
            s[i] = (float)(Math.Exp(-t * 3) * (0.3 * crackle + 0.15 * hum));
        }
        return Fade(s, 0.003);
    }

    /// <summary>A trapdoor dropping open: a creak and a falling whistle.</summary>
    public static float[] MakeTrapdoor()
    {
        var s = Buffer(0.6);
        AddTone(s, 160, 0, 0.15, 0.3, decay: 18);
        double phase = 0;
        for (int i = (int)(0.08 * SampleRate); i < s.Length; i++)
        {
            double t = (double)i / SampleRate - 0.08;
            phase += 2 * Math.PI * (900 - 1300 * t) / SampleRate;
            s[i] += (float)(0.18 * Math.Sin(phase) * Math.Min(1, t / 0.03) * Math.Exp(-t * 2.5));
        }
        return Fade(s, 0.004);
    }

    /// <summary>Coins: two quick bright notes.</summary>
    public static float[] MakeCoin()
    {
        var s = Buffer(0.4);
        AddTone(s, 987.8, 0, 0.08, 0.25, decay: 6);
        AddTone(s, 1318.5, 0.07, 0.33, 0.25, decay: 7);
        return Fade(s, 0.003);
    }

    /// <summary>Glass breaking: a burst of noise and high ringing shards.</summary>
    public static float[] MakeGlass()
    {
        var s = Buffer(0.6);
        var noise = new Random(11);
        for (int i = 0; i < s.Length; i++)
        {
            double t = (double)i / SampleRate;
            s[i] = (float)(0.35 * (noise.NextDouble() * 2 - 1) * Math.Exp(-t * 14));
        }
        double[] shards = [2793, 3520, 4186, 4699, 5274];
        for (int k = 0; k < shards.Length; k++) AddTone(s, shards[k], 0.01 + k * 0.035, 0.4, 0.08, decay: 9);
        return Fade(s, 0.003);
    }

    /// <summary>A soft footstep: a very short low thump.</summary>
    public static float[] MakeStep()
    {
        var s = Buffer(0.06);
        var noise = new Random(13);
        for (int i = 0; i < s.Length; i++)
        {
            double t = (double)i / SampleRate;
            s[i] = (float)(Math.Exp(-t * 70) * (0.4 * Math.Sin(2 * Math.PI * 120 * t) + 0.08 * (noise.NextDouble() * 2 - 1)));
        }
        return Fade(s, 0.002);
    }

    public static float[] MakeClick()
    {
        var s = new float[(int)(0.06 * SampleRate)];
        for (int i = 0; i < s.Length; i++)
        {
            double t = (double)i / SampleRate;
            double f = 1800 - 900 * t / 0.06;
            s[i] = (float)(0.5 * Math.Sin(2 * Math.PI * f * t) * Math.Exp(-t * 60));
        }
        return Fade(s, 0.003);
    }

    /// <summary>A rising major arpeggio with a held top note.</summary>
    public static float[] MakeSuccess()
    {
        var s = new float[(int)(1.1 * SampleRate)];
        double[] notes = [523.25, 659.25, 783.99, 1046.5];
        for (int n = 0; n < notes.Length; n++)
        {
            double start = n * 0.12, length = n == notes.Length - 1 ? 0.7 : 0.3;
            AddTone(s, notes[n], start, length, 0.28, decay: 4);
        }
        return Fade(s, 0.005);
    }

    /// <summary>Two falling notes and a low slide.</summary>
    public static float[] MakeFail()
    {
        var s = new float[(int)(1.0 * SampleRate)];
        AddTone(s, 392.0, 0.0, 0.25, 0.3, decay: 5);
        AddTone(s, 311.1, 0.22, 0.25, 0.3, decay: 5);
        int from = (int)(0.45 * SampleRate), to = s.Length;
        double phase = 0;
        for (int i = from; i < to; i++)
        {
            double t = (double)(i - from) / SampleRate;
            double f = 246.9 - 90 * t / 0.55;
            phase += 2 * Math.PI * f / SampleRate;
            s[i] += (float)(0.3 * Triangle(phase) * Math.Exp(-t * 3));
        }
        return Fade(s, 0.005);
    }

    /// <summary>
    /// Eight bars of a soft loop (bass and a plucked arpeggio) at 100 beats a minute; its length is a whole
    /// number of beats and it is quiet at both ends, so it repeats seamlessly.
    /// </summary>
    public static float[] MakeMusic()
    {
        const double beat = 0.6;
        const int bars = 8;
        var s = new float[(int)(bars * 4 * beat * SampleRate)];
        // I - vi - IV - V in C, twice.
        double[][] chords =
        [
            [261.63, 329.63, 392.00], [220.00, 261.63, 329.63], [174.61, 220.00, 261.63], [196.00, 246.94, 293.66],
        ];
        for (int bar = 0; bar < bars; bar++)
        {
            var chord = chords[bar % chords.Length];
            double barStart = bar * 4 * beat;
            AddTone(s, chord[0] / 2, barStart, 4 * beat - 0.05, 0.16, decay: 0.8);
            for (int step = 0; step < 8; step++)
            {
                double f = chord[step % 3] * (step >= 4 ? 2 : 1);
                AddTone(s, f, barStart + step * beat / 2, beat / 2 - 0.02, 0.07, decay: 6);
            }
        }
        return Fade(s, 0.01);
    }

    private static void AddTone(float[] s, double freq, double start, double length, double amp, double decay)
    {
        int from = (int)(start * SampleRate), to = Math.Min(s.Length, (int)((start + length) * SampleRate));
        int edge = (int)(0.004 * SampleRate);
        for (int i = from; i < to; i++)
        {
            double t = (double)(i - from) / SampleRate;
            double env = Math.Exp(-t * decay) * Math.Min(1.0, Math.Min(i - from, to - 1 - i) / (double)edge);
            s[i] += (float)(amp * env * (0.8 * Math.Sin(2 * Math.PI * freq * t) + 0.2 * Math.Sin(4 * Math.PI * freq * t)));
        }
    }

    private static double Triangle(double phase)
    {
        double x = phase / (2 * Math.PI) % 1.0;
        return 4 * Math.Abs(x - 0.5) - 1;
    }

    private static float[] Fade(float[] s, double seconds)
    {
        int n = Math.Min(s.Length / 2, (int)(seconds * SampleRate));
        for (int i = 0; i < n; i++)
        {
            float k = (float)i / n;
            s[i] *= k;
            s[^(i + 1)] *= k;
        }
        for (int i = 0; i < s.Length; i++) s[i] = Math.Clamp(s[i], -1f, 1f);
        return s;
    }
}
