namespace QuietFloors.Game;

/// <summary>The editor's level files: which names are accepted and where a name's file lies.</summary>
public static class LevelFiles
{
    public const string LeavesFolderMessage = "关卡名不能指向关卡文件夹以外的位置";
    public const string BadCharacterMessage = "关卡名只能包含字母、数字、'-'、'_'和空格";

    /// <summary>Why <paramref name="name"/> cannot name a level file, or null when it can.</summary>
    public static string? Problem(string name)
    {
        // Looked at first, so a path gets the message that says what is wrong with it.
        if (name.Contains('/') || name.Contains('\\') || name.Contains("..") || Path.IsPathRooted(name) || name.Contains(':'))
            return LeavesFolderMessage;
        foreach (var ch in name)
            if (!char.IsLetterOrDigit(ch) && ch is not ('-' or '_' or ' ')) return BadCharacterMessage;
        // Windows drops a trailing space or dot and keeps device names for itself: such a file cannot be
        // made there, or is another level's file.
        if (name.Trim().Length == 0 || name.EndsWith(' ') || name.EndsWith('.') || IsDeviceName(name)) return BadCharacterMessage;
        return null;
    }

    private static readonly string[] DeviceNames = ["CON", "PRN", "AUX", "NUL", "CONIN$", "CONOUT$"];

    /// <summary>A reserved device name on Windows, with or without an extension (CON, nul, COM1, LPT9.txt).</summary>
    public static bool IsDeviceName(string name)
    {
        var stem = name.Split('.')[0].TrimEnd(' ');
        if (DeviceNames.Any(d => string.Equals(stem, d, StringComparison.OrdinalIgnoreCase))) return true;
        return stem.Length == 4 && (stem.StartsWith("COM", StringComparison.OrdinalIgnoreCase) || stem.StartsWith("LPT", StringComparison.OrdinalIgnoreCase))
               && stem[3] is (>= '1' and <= '9') or '¹' or '²' or '³';
    }

    /// <summary>The file of level <paramref name="name"/> in <paramref name="folder"/>; refuses a name that is not accepted.</summary>
    public static string PathOf(string folder, string name)
    {
        if (Problem(name) is { } problem) throw new ArgumentException(problem, nameof(name));
        var root = Path.GetFullPath(folder);
        var full = Path.GetFullPath(Path.Combine(root, name + ".json"));
        if (!string.Equals(Path.GetDirectoryName(full), Path.TrimEndingDirectorySeparator(root), StringComparison.Ordinal))
            throw new ArgumentException(LeavesFolderMessage, nameof(name));
        return full;
    }

    /// <summary>
    /// Replaces <paramref name="path"/> with <paramref name="text"/> in one step: the text goes to a temporary
    /// file of its own beside it, which is then renamed over it. Two saves at once each rename a whole file,
    /// so the file holds one of them, never a mix; a failed write leaves the previous version.
    /// </summary>
    public static void WriteWhole(string path, string text)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        var temp = path + "." + Guid.NewGuid().ToString("N") + ".tmp";
        try
        {
            using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write))
            using (var writer = new StreamWriter(stream, new System.Text.UTF8Encoding(false)))
            {
                writer.Write(text);
                writer.Flush();
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
        }
        finally
        {
            if (File.Exists(temp)) File.Delete(temp);
        }
    }
}
