namespace QuietFloors.Engine;

/// <summary>
/// A sound. Either it carries its own mono samples (-1..1), or only a name that the host resolves to a sound
/// it makes itself (the desktop host synthesizes "click", "success", "fail" and "music").
/// </summary>
public sealed class AudioClip
{
    public AudioClip() { }

    public AudioClip(string name, float length)
    {
        Name = name;
        Length = length;
    }

    public AudioClip(string name, float[] samples, int sampleRate)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(sampleRate);
        Name = name;
        Samples = samples;
        SampleRate = sampleRate;
        Length = (float)samples.Length / sampleRate;
    }

    public string Name { get; set; } = "clip";

    /// <summary>Length in seconds; a source playing it once stops after this much game time.</summary>
    public float Length { get; set; }

    public float[]? Samples { get; set; }

    public int SampleRate { get; set; } = 44100;

    public override string ToString() => $"AudioClip({Name}, {Length:0.##} s)";
}
