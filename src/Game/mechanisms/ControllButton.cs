using System.Collections;
using QuietFloors.Engine;

namespace QuietFloors.Game;

/// <summary>
/// A floor button: anything entering its trigger volume announces (true, id) on its channel, and every exit
/// announces (false, id) after <see cref="delayTime"/>. On the red-shock channel the press is repeated on
/// every physics step, so beams stay off for as long as the button is occupied.
/// </summary>
public class ControllButton : Component
{
    public SceneObject? off;
    public SceneObject? on;
    public EventTypeEnum eventType;
    public SceneObject? pat;
    public int id;
    public float delayTime;

    [NonSerialized] private double _releaseAt = double.NegativeInfinity;

    /// <summary>Seconds until the latest scheduled release announces (false, id); 0 when none is pending.</summary>
    public float ReleaseIn => World is { } w ? MathF.Max(0f, (float)(_releaseAt - w.Time)) : 0f;

    /// <summary>A button whose release waits: what it switches stays switched for a while after it is left.</summary>
    public bool IsTimed => delayTime > 0f;

    public override void OnTriggerEnter(Collider other)
    {
        GameAudioManager.Instance?.PlayEffect(GameSound.Button);
        Press();
    }

    public override void OnTriggerStay(Collider other)
    {
        if (eventType == EventTypeEnum.RedShock) Press();
    }

    // Presses are not counted: every exit schedules its own release, none is ever cancelled.
    public override void OnTriggerExit(Collider other)
    {
        if (World is { } w) _releaseAt = w.Time + delayTime;
        StartCoroutine(DelayTimeSend());
    }

    private void Press()
    {
        off?.SetActive(true);
        on?.SetActive(false);
        EventCenter.Broadcast(eventType, true, id);
        var guard = pat?.GetComponent<PatrolmanController>();
        if (guard is not null) guard._PatrolmanState = PatrolmanController.PatrolmanState.patrol;
    }

    private IEnumerator DelayTimeSend()
    {
        yield return new WaitForSeconds(delayTime);
        off?.SetActive(false);
        on?.SetActive(true);
        EventCenter.Broadcast(eventType, false, id);
    }
}
