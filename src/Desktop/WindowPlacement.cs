using System.Text.Json;
using QuietFloors.Engine;

namespace QuietFloors.Desktop;

/// <summary>A window's place on the desktop: its top-left corner and its inner size, in screen pixels.</summary>
public readonly record struct WindowBounds(int X, int Y, int Width, int Height)
{
    public int Right => X + Width;
    public int Bottom => Y + Height;
}

/// <summary>
/// Where the window opens: the size and place it had when the game last closed, kept in a small file in the
/// data directory (window.json). A saved size below the minimum, a file that cannot be read, or a place off
/// every monitor falls back to the default size, centred; a saved size larger than its monitor shrinks to it.
/// </summary>
internal static class WindowPlacement
{
    public const string FileName = "window.json";

    /// <summary>The smallest window the game keeps usable (and lets the window shrink to).</summary>
    public const int MinWidth = 360, MinHeight = 480;

    /// <summary>How much of the window's top strip (its title bar, where it is dragged) must lie on a monitor.</summary>
    public const int GripWidth = 100, GripHeight = 40;

    /// <summary>The saved bounds, or null when there are none or the file is damaged (it is then left alone and replaced at the next save).</summary>
    public static WindowBounds? Load(string directory)
    {
        var file = Path.Combine(directory, FileName);
        try
        {
            if (!File.Exists(file)) return null;
            var info = new FileInfo(file);
            if (info.Length > 4096) return null; // a few numbers; anything larger is not ours
            using var doc = JsonDocument.Parse(File.ReadAllText(file));
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return null;
            static int? Int(JsonElement o, string name) =>
                o.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int i) ? i : null;
            if (Int(root, "x") is not { } x || Int(root, "y") is not { } y || Int(root, "width") is not { } w || Int(root, "height") is not { } h)
                return null;
            return new WindowBounds(x, y, w, h);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            Log.Warning($"window: cannot read {file}: {e.Message}");
            return null;
        }
    }

    /// <summary>Writes the bounds (to a side file first, then moved over); a read-only directory only logs.</summary>
    public static bool Save(string directory, WindowBounds b)
    {
        var file = Path.Combine(directory, FileName);
        try
        {
            Directory.CreateDirectory(directory);
            var side = file + ".tmp";
            File.WriteAllText(side, $"{{\"x\":{b.X},\"y\":{b.Y},\"width\":{b.Width},\"height\":{b.Height}}}\n");
            File.Move(side, file, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"window: cannot save {file}: {e.Message}");
            return false;
        }
    }

    /// <summary>
    /// The first window on a monitor too low for it (a 540 x 960 window on a 768-pixel laptop screen would open with
    /// its title bar above the screen): shrunk, keeping its shape, to nine tenths of the monitor's height, centred.
    /// Null when it fits as it is.
    /// </summary>
    public static WindowBounds? FirstPlace(int width, int height, WindowBounds monitor)
    {
        int room = monitor.Height * 9 / 10;
        if (height <= room && width <= monitor.Width) return null;
        float k = MathF.Min(room / (float)height, monitor.Width / (float)width);
        int w = Math.Max(1, (int)(width * k)), h = Math.Max(1, (int)(height * k));
        return new WindowBounds(monitor.X + (monitor.Width - w) / 2, monitor.Y + (monitor.Height - h) / 2, w, h);
    }

    /// <summary>The size to open the window at: the saved one when it is at least the minimum, else the default.</summary>
    public static (int Width, int Height) OpeningSize(WindowBounds? saved, int defaultWidth, int defaultHeight) =>
        saved is { } s && s.Width >= MinWidth && s.Height >= MinHeight && s.Width <= 16384 && s.Height <= 16384
            ? (s.Width, s.Height)
            : (defaultWidth, defaultHeight);

    /// <summary>
    /// Where the window goes once it is open on <paramref name="monitors"/>: the saved place when its top strip
    /// lies on one of them (the size shrunk to fit that monitor), else centred on the first monitor; with nothing
    /// saved, shrunk onto the first monitor only if it does not fit (<see cref="FirstPlace"/>). Null leaves the
    /// window where it opened.
    /// </summary>
    public static WindowBounds? Restore(WindowBounds? saved, int width, int height, IReadOnlyList<WindowBounds> monitors)
    {
        if (monitors.Count == 0) return null;
        if (saved is not { } s) return FirstPlace(width, height, monitors[0]);
        foreach (var m in monitors)
        {
            // The strip along the window's top where a player grabs it to move it.
            int left = Math.Max(s.X, m.X), right = Math.Min(s.X + width, m.Right);
            int top = Math.Max(s.Y, m.Y), bottom = Math.Min(s.Y + GripHeight, m.Bottom);
            if (right - left < Math.Min(GripWidth, width) || bottom - top < GripHeight / 2) continue;
            int w = Math.Min(width, m.Width), h = Math.Min(height, m.Height);
            // Shrunk to the monitor, it is also moved onto it as far as it must be.
            int x = Math.Clamp(s.X, m.X - w + GripWidth, m.Right - GripWidth);
            int y = Math.Clamp(s.Y, m.Y, m.Bottom - GripHeight);
            if (w < width || h < height) (x, y) = (Math.Clamp(s.X, m.X, m.Right - w), Math.Clamp(s.Y, m.Y, m.Bottom - h));
            return new WindowBounds(x, y, w, h);
        }
        // Off every monitor (one unplugged since): centred on the first, as large as it allows.
        var first = monitors[0];
        int fw = Math.Min(width, first.Width), fh = Math.Min(height, first.Height);
        return new WindowBounds(first.X + (first.Width - fw) / 2, first.Y + (first.Height - fh) / 2, fw, fh);
    }
}
