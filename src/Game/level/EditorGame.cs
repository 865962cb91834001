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
