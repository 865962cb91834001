using System.Numerics;
using QuietFloors.Engine;
using static Raylib_cs.Raylib;
using R = Raylib_cs;

namespace QuietFloors.Desktop;

/// <summary>
/// The gamepad on every screen, and the arrow keys and Enter in menus: they move the focus over the controls
/// a click could reach (<see cref="UiFocus"/>), A and Enter press the focused one as a click would, B steps back
/// (the screen's back or close button, else what Esc does), Start does what Esc does (pauses in play), left
/// and right move a focused slider. In play the left stick steers, as before; in a menu it moves the focus.
/// </summary>
internal sealed partial class WindowSession
{
    private IGamepadSource? _padSource;
    private readonly PadReader _padReader = new();
    private readonly List<UiElement> _steerProbe = new(128);

    /// <summary>Set for one frame when the pad asked for what Esc does.</summary>
    private bool _padEscape;

    private bool _enterPressing;

    /// <summary>The device, or the file --pad-input names in its place.</summary>
    private IGamepadSource PadSource => _padSource ??= _options.PadInput is { } file ? new PadInputFile(file) : new RaylibGamepad();

    /// <summary>This frame's pad: connected, buttons, the stick (steering reads it too).</summary>
    private PadState Pad => _padReader.State;

    /// <summary>Reads the pad and acts on it and, in menus, on the arrow keys and Enter. Runs after the key queue is read.</summary>
    private void HandleNavigation()
    {
        _padEscape = false;
        float dt = FixedRun ? _options.FrameTime : GetFrameTime();
        _world.MakeCurrent();
        bool? menu = null;
        bool InMenu() => menu ??= MenuPaused || !SteersAtAnchor();
        var push = _padReader.Update(PadSource.Read(), dt, InMenu);
        var pad = _padReader;
        var es = EventSystem.Of(_world);

        if (DesktopHost.AdOverlay is { Showing: true } ad)
        {
            // The ad takes the pad as it takes the mouse: A or B is a click on its close button once that shows.
            if ((pad.Pressed(PadButtons.A) || pad.Pressed(PadButtons.B)) && ad.CloseButtonVisible)
            {
                var close = AdOverlay.CloseButton(_view.PixelWidth, _view.PixelHeight);
                ad.HandlePointer(new Vector2(close.X + close.Width / 2, close.Y + close.Height / 2), true, _view.PixelWidth, _view.PixelHeight);
            }
            return;
        }
        if (_escPaused || _focusPaused)
        {
            if (pad.Pressed(PadButtons.Start) || pad.Pressed(PadButtons.B)) _padEscape = true;
            return;
        }
        if (pad.Pressed(PadButtons.Start)) _padEscape = true;
        if (es is null) return;
        var focus = es.Navigation;

        // The arrow keys and Enter move and press the focus only in menus: in play they steer. A settings row
        // waiting for a key takes them as the key it waits for.
        bool keys = es.Focused is null && !es.CapturesKeys && !QuietFloors.Game.KeyCapture.Active;
        if (keys && push is null)
            foreach (var (key, dir) in ArrowKeys)
                if (Pressed(key) || IsKeyPressedRepeat(key))
                {
                    if (InMenu()) push = dir;
                    // Keys that steer put the ring away: Enter does not press in play, so it would promise too much.
                    else focus.Hide();
                    break;
                }
        if (push is { } d)
        {
            bool sideways = d is NavDirection.Left or NavDirection.Right;
            if (!sideways || !focus.Adjust(d == NavDirection.Right ? 1 : -1)) focus.Navigate(d);
        }

        bool capturing = QuietFloors.Game.KeyCapture.Active;
        if (pad.Pressed(PadButtons.A)) focus.PressDown();
        if (pad.Released(PadButtons.A) && !_enterPressing) focus.PressUp();
        if (keys && (Pressed(R.KeyboardKey.Enter) || Pressed(R.KeyboardKey.KpEnter)) && InMenu() && focus.PressDown()) _enterPressing = true;
        // A tap of Enter may go down and up between two frames: it is let go at once then.
        if (_enterPressing && !IsKeyDown(R.KeyboardKey.Enter) && !IsKeyDown(R.KeyboardKey.KpEnter))
        {
            _enterPressing = false;
            focus.PressUp();
        }

        // The Enter that pressed a key slot of the settings is not the key chosen for it.
        if (!capturing && QuietFloors.Game.KeyCapture.Active)
        {
            _pressedOrder.Remove((int)R.KeyboardKey.Enter);
            _pressedOrder.Remove((int)R.KeyboardKey.KpEnter);
        }
        if (pad.Pressed(PadButtons.B))
        {
            // A key slot waiting for its key: B lets it go and leaves the settings open, as Esc does.
            if (capturing && QuietFloors.Game.KeyCapture.Active) QuietFloors.Game.KeyCapture.Cancel();
            else if (focus.BackButton() is { } back) focus.Click(back);
            else _padEscape = true;
        }
        // A player on the pad sees where the focus is, whatever they pressed.
        if (pad.Pressed(PadButtons.A | PadButtons.B | PadButtons.Start) || push is not null) focus.Show();
    }

    private static readonly (R.KeyboardKey Key, NavDirection Dir)[] ArrowKeys =
    [
        (R.KeyboardKey.Up, NavDirection.Up), (R.KeyboardKey.Down, NavDirection.Down),
        (R.KeyboardKey.Left, NavDirection.Left), (R.KeyboardKey.Right, NavDirection.Right),
    ];

    /// <summary>
    /// True when a press where the keys and the stick put their finger reaches the floating joystick: the game is
    /// in play there. A screen over it (a modal, the lose screen) or a world without a joystick is a menu.
    /// </summary>
    private bool SteersAtAnchor()
    {
        UiTree.Collect(_world, _steerProbe);
        int hit = UiTree.TopHit(_steerProbe, SteerAnchor);
        return hit >= 0 && _steerProbe[hit].Graphic.GetComponentInParent<Joystick>() is not null;
    }

    /// <summary>Where the keys' and the stick's virtual finger goes down, in screen points.</summary>
    private Vector2 SteerAnchor => new(_view.Width * 0.5f, _view.Height * 0.3f);

    /// <summary>A mouse press puts the focus away: the ring is for the pad and the keys.</summary>
    private void HideFocus() => EventSystem.Of(_world)?.Navigation.Hide();

    /// <summary>Keeps the focus on what can take it now (a screen may have opened or closed in the step).</summary>
    private void RefreshFocus()
    {
        _world.MakeCurrent();
        EventSystem.Of(_world)?.Navigation.Refresh();
    }
}
