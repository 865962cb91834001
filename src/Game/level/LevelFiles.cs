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
        return null;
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
}
