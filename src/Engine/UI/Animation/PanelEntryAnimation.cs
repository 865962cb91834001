using System.Numerics;

namespace QuietFloors.Engine;

/// <summary>
/// A panel popping in: it grows from <see cref="startScale"/> past full size and settles, fading in
/// through its canvas group; at the end <see cref="onFinished"/> runs (screens turn their controller off there).
/// </summary>
public sealed class PanelEntryAnimation : UiAnimation
{
    public float duration = 0.35f;
    public float startScale = 0.7f;
    public Ease ease = Ease.OutBack;

    /// <summary>The part of the panel that grows (the panel itself when not set).</summary>
    public Transform? target;

    [NonSerialized] public UIEvent onFinished = new();

    private bool _finished;

    public bool Finished => _finished;

    protected override void OnEnable()
    {
        _finished = false;
        base.OnEnable();
    }

    protected override void Apply(float time)
    {
        float t = duration > 0 ? Math.Clamp(time / duration, 0f, 1f) : 1f;
        float s = startScale + (1f - startScale) * (float)EaseFunctions.Evaluate(ease, t);
        (target ?? Transform).LocalScale = new Vector3(s, s, 1);
        if (GetComponent<CanvasGroup>() is { } g) g.alpha = MathF.Min(1f, t * 2f);
        if (t >= 1f && !_finished)
        {
            _finished = true;
            onFinished.Invoke();
        }
    }

    protected override void Rest()
    {
        (target ?? Transform).LocalScale = Vector3.One;
        if (GetComponent<CanvasGroup>() is { } g) g.alpha = 1f;
    }
}
