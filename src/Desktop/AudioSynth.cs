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
        _ => null,
    };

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
