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

    public override void OnTriggerEnter(Collider other) => Press();

    public override void OnTriggerStay(Collider other)
    {
        if (eventType == EventTypeEnum.RedShock) Press();
    }

    // Presses are not counted: every exit schedules its own release, none is ever cancelled.
    public override void OnTriggerExit(Collider other) => StartCoroutine(DelayTimeSend());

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
