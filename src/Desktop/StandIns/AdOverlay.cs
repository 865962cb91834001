using System.Drawing;
using System.Globalization;
using System.Numerics;

namespace QuietFloors.Desktop;

/// <summary>
/// The full-window ad the desktop ad module shows: a countdown, and a close button that appears after a few
/// seconds. Watching to the end completes the ad; closing it before then does not. Lives on the main thread:
/// the window's loop calls <see cref="Update"/>, <see cref="HandlePointer"/> and <see cref="Draw"/> each frame.
/// </summary>
public sealed partial class AdOverlay
{
    private Action? _shown, _complete, _click;
    private Action<bool>? _closed;

    public bool Showing { get; private set; }

    /// <summary>1 rewarded video, 2 interstitial.</summary>
    public int AdType { get; private set; }

    public double Elapsed { get; private set; }
    public double Duration { get; private set; }
    public double CloseAfter { get; private set; }
    public bool Completed { get; private set; }

    /// <summary>A native banner is shown along the bottom of the window.</summary>
    public bool BannerVisible { get; set; }

    public bool CloseButtonVisible => Showing && Elapsed >= CloseAfter;

    /// <summary>Whole seconds left of the countdown, 0 once it has run out.</summary>
    public int SecondsLeft => Showing ? (int)Math.Ceiling(Math.Max(0, Duration - Elapsed) - 1e-9) : 0;

    /// <summary>Starts an ad; <paramref name="shown"/> runs at its first <see cref="Update"/>, when it is first on screen.</summary>
    internal void Begin(int adType, Action shown, double duration, double closeAfter, Action complete, Action<bool> closed, Action click)
    {
        if (Showing) throw new InvalidOperationException("an ad is already showing");
        AdType = adType;
        Duration = Math.Max(0, duration);
        CloseAfter = Math.Clamp(closeAfter, 0, Duration);
        Elapsed = 0;
        Completed = false;
        _shown = shown;
        _complete = complete;
        _closed = closed;
        _click = click;
        Showing = true;
    }

    /// <summary>Advances the countdown by <paramref name="seconds"/> of wall time.</summary>
    public void Update(double seconds)
    {
        if (!Showing) return;
        var shown = _shown;
        _shown = null;
        shown?.Invoke();
        Elapsed += Math.Max(0, seconds);
        if (!Completed && Elapsed >= Duration)
        {
            Completed = true;
            _complete?.Invoke();
        }
    }

    /// <summary>The close button: ends the ad (completed or not) once the button is visible.</summary>
    public bool Close()
    {
        if (!CloseButtonVisible) return false;
        Showing = false;
        var closed = _closed;
        _shown = _complete = _click = null;
        _closed = null;
        closed?.Invoke(Completed);
        return true;
    }

    /// <summary>A click on the ad itself.</summary>
    public void ClickAd()
    {
        if (Showing && _shown is null) _click?.Invoke(); // not before it has been on screen
    }

    /// <summary>
    /// Handles a pointer press at <paramref name="position"/> in a window of <paramref name="width"/> ×
    /// <paramref name="height"/>. True while the overlay is showing: the game must not see the input then.
    /// </summary>
    public bool HandlePointer(Vector2 position, bool pressed, int width, int height)
    {
        if (!Showing) return false;
        if (!pressed) return true;
        if (CloseButtonVisible && CloseButton(width, height).Contains(position.X, position.Y)) Close();
        else if (AdBody(width, height).Contains(position.X, position.Y)) ClickAd();
        return true;
    }

    /// <summary>The close button's square in the top right corner.</summary>
    public static RectangleF CloseButton(int width, int height)
    {
        float size = Math.Max(36, Math.Min(width, height) * 0.08f);
        return new RectangleF(width - size - size * 0.4f, size * 0.4f, size, size);
    }

    /// <summary>The ad's picture in the middle of the window.</summary>
    public static RectangleF AdBody(int width, int height) =>
        new(width * 0.1f, height * 0.25f, width * 0.8f, height * 0.4f);

    /// <summary>The countdown line under the picture.</summary>
    public string CountdownText => AdType == 1
        ? (Completed ? "Reward earned - close to collect" : "Reward in " + SecondsLeft.ToString(CultureInfo.InvariantCulture) + " s")
        : (Completed ? "Ad finished" : "Ad ends in " + SecondsLeft.ToString(CultureInfo.InvariantCulture) + " s");
}
