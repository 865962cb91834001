namespace QuietFloors.Engine;

/// <summary>
/// A screen's animation controller: it plays while enabled, at <see cref="speed"/> (0 freezes it), from
/// the start each time it is enabled. Subclasses turn the elapsed time into a look.
/// </summary>
public abstract class UiAnimation : Component
{
    public float speed = 1f;

    /// <summary>Seconds played since the animation was last enabled, scaled by speed.</summary>
    public float ElapsedTime { get; private set; }

    protected override void OnEnable()
    {
        ElapsedTime = 0;
        Apply(0);
    }

    protected override void Update()
    {
        float dt = World?.DeltaTime ?? 0f;
        ElapsedTime += dt * speed;
        Apply(ElapsedTime);
    }

    protected override void OnDisable() => Rest();

    /// <summary>Sets the look for a moment of the animation.</summary>
    protected abstract void Apply(float time);

    /// <summary>Puts the look back to rest when the animation stops.</summary>
    protected virtual void Rest() { }
}
