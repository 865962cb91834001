using System.Numerics;

namespace QuietFloors.Engine;

/// <summary>The effects the host knows how to draw.</summary>
public enum EffectKind
{
    /// <summary>Crackling sparks (electric fences, shocks).</summary>
    Sparks,
    /// <summary>Stars circling a dazed head.</summary>
    DizzyStars,
    /// <summary>The alarm "!" over a guard who spotted the player.</summary>
    Alarm,
    /// <summary>"Zzz" over a sleeper.</summary>
    Sleep,
    /// <summary>A word that pops up and floats away (<see cref="ParticleEffect.text"/>).</summary>
    Word,
    /// <summary>Streaks blowing along the object's forward axis (fans).</summary>
    Wind,
    /// <summary>A one-off burst of bits (coins, glass).</summary>
    Burst,
}

/// <summary>
/// Marks an object as a named effect; the host draws it at the object's position while the object is active.
/// <see cref="StartTime"/> is when it was last shown, so one-off effects play from the start each time.
/// </summary>
public sealed class ParticleEffect : Component
{
    public EffectKind kind = EffectKind.Sparks;
    public string text = "";
    public Color color = Color.White;
    public float size = 1f;
    /// <summary>Length of one play, in seconds.</summary>
    public float duration = 1f;
    /// <summary>Plays again and again; otherwise it stops drawing after <see cref="duration"/>.</summary>
    public bool loop = true;
    /// <summary>Shift from the object's position, in world units.</summary>
    public Vector3 offset;

    public double StartTime { get; private set; }

    protected override void OnEnable() => Restart();

    /// <summary>Plays from the start.</summary>
    public void Restart() => StartTime = World?.Time ?? 0;

    /// <summary>Seconds since it started, or null once a one-off play is over.</summary>
    public float? Age
    {
        get
        {
            float age = (float)((World?.Time ?? 0) - StartTime);
            if (loop) return duration > 0 ? age % duration : age;
            return age <= duration ? age : null;
        }
    }
}
