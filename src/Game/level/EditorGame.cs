using System.Collections;
using QuietFloors.Engine;

namespace QuietFloors.Game;

/// <summary>
/// The level editor's screen. Page one takes a level name and whether to create it or change it; page two
/// is the editing page, whose save writes the placed elements as a level document to the level's file.
/// </summary>
public class EditorGame : Component
{
    public InputField? inputField;
    /// <summary>0: create a new level; 1: change an existing one.</summary>
    public Dropdown? dropdown;
    public string levelName = "";
    public LevelData? levelData;
    public Text? errorText;
    [NonSerialized] public Routine? errorTextCor;
    public SceneObject? page_1;
    public SceneObject? page_2;
    public SceneObject? levelTemplate;
    /// <summary>Folder of the level files, ending in a separator.</summary>
    public string savePath = "Assets/Resources/Leveldata/";

    /// <summary>Called when page two opens, after a stored level was rebuilt (the editing tools take over).</summary>
    [NonSerialized] public Action? onEditingStarted;

    public const string EmptyNameMessage = "请输入关卡";
    public const string ExistsMessage = "关卡数据存在，请选择修改";
    public const string MissingMessage = "关卡数据不存在，请选择新建关卡";
    public const string NotFoundMessage = "关卡不存在";
    public const string SavedMessage = "已保存";
    public const string TryWonMessage = "Won! Publish is open";
    public const string TryNotWonMessage = "Not won yet: win a try to publish";
    public const string PublishedMessage = "Published";

    /// <summary>Folder of published levels inside the data directory, beside the level folder.</summary>
    public const string PublishedFolderName = "Published";

    /// <summary>The publish button: open only while the document as it stands was won in a try.</summary>
    public Button? publishButton;

    /// <summary>Runs before a try starts and after it ends (the editing tools stop and go on).</summary>
    [NonSerialized] public Action<bool>? onTrying;

    [NonSerialized] private EditorTry? _try;
    [NonSerialized] private string? _wonDocument;
    [NonSerialized] private Replay? _winningReplay;

    /// <summary>The try being played, if any.</summary>
    public EditorTry? CurrentTry => _try;

    /// <summary>The document text that was last won in a try, with the input that won it.</summary>
    public (string Document, Replay Replay)? WonTry => _wonDocument is { } d && _winningReplay is { } r ? (d, r) : null;

    /// <summary>The "leave without saving?" question, shown when the window is closed with unsaved changes.</summary>
    public SceneObject? leaveConfirm;

    [NonSerialized] private string? _savedDocument;

    /// <summary>The level on page two differs from what was opened or last saved.</summary>
    public bool HasUnsavedChanges =>
        page_2 is { ActiveSelf: true } && levelData is not null && _savedDocument is not null && CurrentDocument().ToJson() != _savedDocument;

    /// <summary>The window is asked to close: with unsaved changes it asks first and stays open.</summary>
    public bool OnCloseRequested()
    {
        if (IsDestroyed || !HasUnsavedChanges) return true;
        if (_try is not null) EndTry();
        leaveConfirm?.SetActive(true);
        return leaveConfirm is null;
    }

    /// <summary>"Leave": closes the window, unsaved changes and all.</summary>
    public void ClickLeave()
    {
        leaveConfirm?.SetActive(false);
        WindowHooks.QuitRequested = true;
    }

    /// <summary>"Save and leave".</summary>
    public void ClickSaveAndLeave()
    {
        ClickSaveButton();
        if (!HasUnsavedChanges) ClickLeave();
    }

    public void ClickStay() => leaveConfirm?.SetActive(false);

    protected override void OnDestroy()
    {
        // The window's keys and world go back to whoever comes next.
        if (WindowHooks.KeyPressed == OnKey) WindowHooks.KeyPressed = null;
        if (WindowHooks.CloseRequested == OnCloseRequested) WindowHooks.CloseRequested = null;
        _try?.Dispose();
    }

    protected override void Start()
    {
        page_1?.SetActive(true);
        page_2?.SetActive(false);
    }

    /// <summary>Page one's confirm button.</summary>
    public void ClickDetermineButton()
    {
        levelName = inputField?.text ?? "";
        if (levelName.Length == 0)
        {
            ShowErrorText(EmptyNameMessage);
            return;
        }
        if (LevelFiles.Problem(levelName) is { } problem)
        {
            ShowErrorText(problem);
            return;
        }
        bool exists = File.Exists(FileOf(levelName));
        int mode = dropdown?.value ?? 0;
        if (exists)
        {
            if (mode == 0)
            {
                ShowErrorText(ExistsMessage);
                return;
            }
            LoadJsonLevel(levelName);
        }
        else if (mode == 1)
        {
            ShowErrorText(MissingMessage);
            return;
        }
        // Also after a failed load: what was rebuilt stays, and the author can see and fix it.
        page_1?.SetActive(false);
        page_2?.SetActive(true);
        onEditingStarted?.Invoke();
        _savedDocument = levelData is null ? null : CurrentDocument().ToJson();
    }

    /// <summary>Rebuilds a stored level's elements under the containers.</summary>
    public void LoadJsonLevel(string levelName)
    {
        string text;
        try { text = File.ReadAllText(FileOf(levelName)); }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            ShowErrorText(NotFoundMessage);
            return;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            ShowErrorText(e.Message);
            return;
        }
        try
        {
            var model = LevelModel.FromJson(text);
            levelData?.InitAll(model);
        }
        catch (LevelDataException e)
        {
            Log.Error("level " + levelName + ": " + e.Message);
            ShowErrorText(e.Message);
        }
    }

    /// <summary>Page two's save button: writes the placed elements to the level's file.</summary>
    public void CreatJson()
    {
        if (levelData is null) return;
        var model = levelData.ParseLevel();
        model.levelName = levelName;
        var json = model.ToJson();
        Log.Info("level json=" + json);
        SaveJsonToFile(json);
        _savedDocument = json;
    }

    /// <summary>The save button: saves and says whether it worked, rather than ending the editor on a full disk.</summary>
    public void ClickSaveButton()
    {
        try
        {
            CreatJson();
            ShowErrorText(SavedMessage + " " + levelName);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or LevelDataException)
        {
            Log.Error("saving level " + levelName + " failed: " + e.Message);
            ShowErrorText(e.Message);
        }
    }

    /// <summary>
    /// Writes a document to the level's file. The text goes to a file beside it first and then replaces
    /// it, so a failed write leaves the previous version whole; the failure passes to the caller.
    /// </summary>
    public void SaveJsonToFile(string levelJson) => LevelFiles.WriteWhole(FileOf(levelName), levelJson);

    /// <summary>The document of the placed elements as it stands, named.</summary>
    public LevelModel CurrentDocument()
    {
        var model = levelData!.ParseLevel();
        model.levelName = levelName;
        return model;
    }

    /// <summary>"Try": plays the document in the game scene in the window; Esc, or the end of a won try, comes back here.</summary>
    public void ClickTryButton()
    {
        if (levelData is null || _try is not null) return;
        var world = World!;
        try { _try = new EditorTry(CurrentDocument()); }
        catch (LevelDataException e)
        {
            world.MakeCurrent();
            ShowErrorText(e.Message);
            return;
        }
        onTrying?.Invoke(true);
        _try.World.CreateObject("TryEnd").AddComponent(new TryEnd { editor = this });
        WindowHooks.NextWorld = _try.World;
        WindowHooks.FixedStep = EditorTry.FrameTime;
    }

    /// <summary>Ends the try and goes back to the editor as it was; a won try opens Publish once its input wins again.</summary>
    public void EndTry()
    {
        if (_try is null || _ending is not null) return;
        // Finished here, in the editor's own frame: the try's world is not torn down from inside its step.
        _ending = _try;
        WindowHooks.NextWorld = World;
        WindowHooks.FixedStep = 0;
    }

    [NonSerialized] private EditorTry? _ending;

    [NonSerialized] private int _frames;

    protected override void Update()
    {
        if (_ending is not null) FinishTry();
        // Any edit after the win closes Publish again; looked at a few times a second.
        if (page_2 is { ActiveSelf: true } && _wonDocument is not null && ++_frames % 15 == 0) RefreshPublish();
    }

    /// <summary>The window's editing keys: Esc ends a try; the rest go to the editing tools. False: not taken.</summary>
    public bool OnKey(string key)
    {
        if (IsDestroyed) return false;
        if (key == "Escape")
        {
            if (_try is null) return false;
            EndTry();
            return true;
        }
        if (_try is not null || page_2 is not { ActiveSelf: true }) return false;
        return onEditingKey?.Invoke(key) ?? false;
    }

    /// <summary>Editing keys on page two (Delete, Ctrl+Z, Ctrl+Y, Ctrl+D): set by the scene builder to the tools.</summary>
    [NonSerialized] public Func<string, bool>? onEditingKey;

    private void FinishTry()
    {
        var t = _ending!;
        _ending = null;
        _try = null;
        bool won = t.Won;
        var recording = t.Recording;
        var model = t.Model;
        t.Dispose();
        World?.MakeCurrent();
        if (won)
        {
            var replay = EditorTry.Confirm(model, recording, out var outcome);
            World?.MakeCurrent();
            if (replay is not null)
            {
                _wonDocument = model.ToJson();
                _winningReplay = replay;
                ShowErrorText(TryWonMessage);
            }
            else ShowErrorText("Won, but the input did not win again (" + outcome + "): try once more");
        }
        onTrying?.Invoke(false);
        RefreshPublish();
    }

    /// <summary>Opens Publish while the document as it stands is the one won.</summary>
    public void RefreshPublish()
    {
        if (publishButton is null || levelData is null) return;
        bool open = _wonDocument is not null && CurrentDocument().ToJson() == _wonDocument;
        if (publishButton.interactable != open) publishButton.interactable = open;
    }

    /// <summary>
    /// "Publish": saves the level and puts it, with the input that won it, among the published levels that the
    /// game's level page lists. Refused until the document as it stands was won in a try.
    /// </summary>
    public void ClickPublishButton()
    {
        var doc = CurrentDocument().ToJson();
        if (_wonDocument is null || _winningReplay is null || doc != _wonDocument)
        {
            ShowErrorText(TryNotWonMessage);
            return;
        }
        try
        {
            SaveJsonToFile(doc);
            _savedDocument = doc;
            var folder = PublishedFolder(savePath);
            LevelFiles.WriteWhole(LevelFiles.PathOf(folder, levelName), doc);
            LevelFiles.WriteWhole(Path.Combine(folder, levelName + PublishedLevels.ReplaySuffix), _winningReplay.ToJson());
            ShowErrorText(PublishedMessage + " " + levelName);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            ShowErrorText(e.Message);
        }
    }

    /// <summary>The published levels' folder for a level folder.</summary>
    public static string PublishedFolder(string levelFolder) =>
        Path.Combine(Path.GetDirectoryName(Path.TrimEndingDirectorySeparator(Path.GetFullPath(levelFolder)))!, PublishedFolderName);

    /// <summary>Shows a message for 2 s; a new one replaces it and starts the 2 s again.</summary>
    public void ShowErrorText(string errorInfo)
    {
        if (errorTextCor is not null) StopCoroutine(errorTextCor);
        errorTextCor = StartCoroutine(ShowFor(errorInfo));
    }

    private IEnumerator ShowFor(string errorInfo)
    {
        if (errorText is not null)
        {
            errorText.text = errorInfo;
            errorText.SceneObject.SetActive(true);
        }
        yield return new WaitForSeconds(2f);
        errorText?.SceneObject.SetActive(false);
        errorTextCor = null;
    }

    private string FileOf(string name) => LevelFiles.PathOf(savePath, name);
}

/// <summary>Ends a try from inside its world: after a shown win, or on Esc (through the window's key hook).</summary>
public sealed class TryEnd : Component
{
    [NonSerialized] public EditorGame? editor;

    protected override void Update()
    {
        if (editor?.CurrentTry is { Finished: true }) editor.EndTry();
    }
}
