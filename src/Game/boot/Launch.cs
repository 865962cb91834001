using QuietFloors.Engine;

namespace QuietFloors.Game;

/// <summary>
/// The splash: fades each picture in, holds it, fades it out, and opens <see cref="loadScene"/> after the last.
/// </summary>
public class Launch : Component
{
    public string loadScene = "";
    public string[] textures = [];
    public float fadeDuration = 1f;
    public float displayDuration = 1f;
    public CanvasGroup? canvasGroup;
    public float m_timer;
    public bool m_show = true;
    public Image? m_rawImg;
    public int m_idx;

    private bool _opened;

    protected override void Start()
    {
        m_rawImg = canvasGroup?.GetComponentInChildren<Image>();
        Show(0);
    }

    protected override void Update()
    {
        if (_opened || canvasGroup is null) return;
        m_timer += Time.DeltaTime;
        float t = m_timer / fadeDuration;
        if (m_show)
        {
            canvasGroup.alpha = t;
            if (m_timer > fadeDuration + displayDuration)
            {
                m_show = false;
                m_timer = 0;
            }
            return;
        }
        canvasGroup.alpha = 1 - t;
        if (m_timer <= fadeDuration) return;
        m_idx++;
        if (m_idx >= textures.Length)
        {
            // The switch comes at the end of the frame; ask once.
            _opened = true;
            SceneManager.LoadScene(loadScene);
            return;
        }
        Show(m_idx);
        m_timer = 0;
        m_show = true;
    }

    /// <summary>The pictures are drawn from data and fill the element's square, so its authored size is their own.</summary>
    private void Show(int index)
    {
        if (m_rawImg is not null && index < textures.Length) m_rawImg.sprite = textures[index];
    }
}
