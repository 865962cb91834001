using QuietFloors.Engine;

namespace QuietFloors.Game;

/// <summary>
/// A horizontal scroll view with one page per visible child of its content: a swipe moves one page and
/// the view glides there.
/// </summary>
public class ScrollPage : Component, IBeginDragHandler, IEndDragHandler
{
    // What one game keeps here: each session has its own (see Session).
    private sealed class PerSession
    {
        public int index;
    }

    private static PerSession S => Session.Current.Get<PerSession>();

    private ScrollRect? rect;
    private List<float> pages = new();
    public float smooting = 4f;
    private float targethorizontal;
    private bool isDrag;
    private static int index { get => S.index; set => S.index = value; }
    public Action<int, int>? OnPageChanged;
    private float startime;
    private float delay = 0.1f;
    private float preX;
    private float endX;

    public IReadOnlyList<float> Pages => pages;

    /// <summary>The current page, shared by every paged view.</summary>
    public static int Index => index;

    public float TargetHorizontal => targethorizontal;

    protected override void Start()
    {
        rect = GetComponent<ScrollRect>();
        startime = Time.TimeSinceStart;
        _ = delay;
    }

    protected override void Update()
    {
        UpdatePages();
        if (isDrag || pages.Count == 0 || rect is null) return;
        float t = Math.Clamp(Time.DeltaTime * smooting, 0f, 1f);
        float p = rect.horizontalNormalizedPosition;
        rect.horizontalNormalizedPosition = p + (targethorizontal - p) * t;
    }

    public void UpdatePages()
    {
        var content = rect?.content;
        if (content is null) return;
        int n = content.SceneObject.Children.Count(c => c.ActiveSelf);
        if (n == 0 || n == pages.Count) return;
        pages.Clear();
        if (n == 1) pages.Add(0f);
        else
            for (int i = 0; i < n; i++) pages.Add(i / (float)(n - 1));
    }

    public void OnBeginDrag(PointerEventData eventData)
    {
        isDrag = true;
        preX = eventData.position.X;
    }

    public void OnEndDrag(PointerEventData eventData)
    {
        isDrag = false;
        endX = eventData.position.X;
        float p = rect?.horizontalNormalizedPosition ?? 0f;
        if (pages.Count == 0) return;
        if (p > 0 && endX < preX) index = Math.Min(index + 1, pages.Count - 1);
        if (p > 0 && endX > preX) index = Math.Max(index - 1, 0);
        // The page index is shared; a view with fewer pages than another must not read past its own.
        index = Math.Clamp(index, 0, pages.Count - 1);
        targethorizontal = pages[index];
    }
}
