/*
 * Eases a scroll view towards a target position a little each frame. The end of a drag and the
 * MoveToPage methods only set that target; Update does the moving, and holds still while a drag is
 * in progress so the two don't compete.
 */
using QuietFloors.Engine;

namespace QuietFloors.Game;

/// <summary>A four-page horizontal scroll view that snaps to the nearest page and follows its page toggles.</summary>
public class LevelButtonScrollRect : Component, IBeginDragHandler, IEndDragHandler
{
    private ScrollRect? scrollRect;
    public float smoothing = 4f;
    /// <summary>
    /// Normalized scroll positions, page i at about i/3; toggleArray must follow the same page
    /// order.
    /// </summary>
    private readonly float[] pageArray = [0f, 0.33333f, 0.66666f, 1f];
    public Toggle[] toggleArray = [];
    private float targetHorizontalPosition;
    private bool isDraging;

    public float TargetHorizontalPosition => targetHorizontalPosition;

    protected override void Start() => scrollRect = GetComponent<ScrollRect>();

    protected override void Update()
    {
        if (isDraging || scrollRect is null) return;
        // At 0.02 s and smoothing 4 this covers 8% of the remaining distance; the cap at 1 keeps a
        // long frame from overshooting.
        float t = Math.Clamp(Time.DeltaTime * smoothing, 0f, 1f);
        float p = scrollRect.horizontalNormalizedPosition;
        scrollRect.horizontalNormalizedPosition = p + (targetHorizontalPosition - p) * t;
    }

    public void OnBeginDrag(PointerEventData eventData) => isDraging = true;

    public void OnEndDrag(PointerEventData eventData)
    {
        isDraging = false;
        float p = scrollRect?.horizontalNormalizedPosition ?? 0f;
        int index = 0;
        float best = Math.Abs(pageArray[0] - p);
        for (int i = 1; i < pageArray.Length; i++)
        {
            float d = Math.Abs(pageArray[i] - p);
            // Strict comparison, so a tie keeps the lower page; released at 0.4, page index 1 wins
            // with a distance of about 0.07.
            if (d < best)
            {
                best = d;
                index = i;
            }
        }
        targetHorizontalPosition = pageArray[index];
        if (index < toggleArray.Length) toggleArray[index].isOn = true;
    }

    public void MoveToPage1(bool isOn) => MoveTo(isOn, 0);
    public void MoveToPage2(bool isOn) => MoveTo(isOn, 1);
    public void MoveToPage3(bool isOn) => MoveTo(isOn, 2);
    public void MoveToPage4(bool isOn) => MoveTo(isOn, 3);

    private void MoveTo(bool isOn, int page)
    {
        // Ignores a toggle switching off, so only the newly selected page sets the target.
        if (isOn) targetHorizontalPosition = pageArray[page];
    }
}
