using System.Numerics;
using QuietFloors.Engine;

namespace QuietFloors.Game;

/// <summary>
/// The floating joystick of the play screen: the ring appears where the finger touches down and follows
/// the finger beyond <see cref="moveThreshold"/>; every drag hands the deflection to the player's movement
/// (vertical axis first), and lifting the finger stops the character at once. The first touch of a level
/// also swaps the start overlay for the in-play overlay.
/// </summary>
public class EasyTouchMove : Joystick
{
    public EasyControllMove? _playerControll;

    /// <summary>The ring: the joystick's first child.</summary>
    public SceneObject? _clickBg;

    public RectTransform? rect;

    /// <summary>The knob: the first child of the ring.</summary>
    public RectTransform? dragPoint;

    public Vector2 startPos;

    /// <summary>The start overlay, shown until the first touch of a level.</summary>
    public SceneObject? startUI;

    /// <summary>The in-play overlay.</summary>
    public SceneObject? twoUI;

    public Vector2 lastDic = Vector2.Zero;
    public Vector2 lastPos = Vector2.Zero;

    /// <summary>Deflection, in ring radii, beyond which the ring follows the finger.</summary>
    public float moveThreshold = 1f;

    protected override void Start()
    {
        if (SceneObject.Children.Count > 0)
        {
            _clickBg = SceneObject.Children[0];
            background ??= _clickBg.GetComponent<RectTransform>();
            if (_clickBg.Children.Count > 0) dragPoint = _clickBg.Children[0].GetComponent<RectTransform>();
            handle ??= dragPoint;
        }
        InitJoystick();
        // A floating stick: nothing shows until a finger is down.
        _clickBg?.SetActive(false);
        startUI?.SetActive(true);
    }

    public override void OnPointerDown(PointerEventData eventData)
    {
        // A second pointer neither moves the ring nor takes the stick from the one steering.
        if (OwnerPointerId is not null) return;
        if (startUI is not null && startUI.ActiveSelf)
        {
            startUI.SetActive(false);
            twoUI?.SetActive(true);
            GameManager.Instance.SetCardShowCount(UserData.CardCount);
        }
        if (background is not null) background.anchoredPosition = ScreenPointToAnchoredPosition(eventData.position);
        _clickBg?.SetActive(true);
        base.OnPointerDown(eventData);
    }

    public override void OnDrag(PointerEventData eventData)
    {
        if (OwnerPointerId != eventData.pointerId) return;
        base.OnDrag(eventData);
        if (_playerControll is not null) _playerControll.Dic = new Vector2(Vertical, Horizontal);
    }

    public override void OnPointerUp(PointerEventData eventData)
    {
        if (OwnerPointerId != eventData.pointerId) return;
        _clickBg?.SetActive(false);
        base.OnPointerUp(eventData);
        if (_playerControll is null) return;
        _playerControll.Lifts++;
        _playerControll.Dic = Vector2.Zero;
        if (_playerControll._rigidbody is { } body) body.velocity = Vector3.Zero;
    }

    protected override void HandleInput(float magnitude, Vector2 normalised, Vector2 radius, Canvas? cam)
    {
        if (magnitude > moveThreshold && background is not null)
        {
            // Drag the ring along so that the finger stays on its rim.
            Vector2 difference = normalised * (magnitude - moveThreshold) * radius;
            background.anchoredPosition += difference;
        }
        base.HandleInput(magnitude, normalised, radius, cam);
    }
}
