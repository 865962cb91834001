using System.Collections;
using QuietFloors.Engine;

namespace QuietFloors.Game;

/// <summary>
/// The player character's presentation and outcome hub: dresses it in a skin (two materials and a mesh by
/// skin number), attaches a trail by number, plays the body and word animations, holds the key flag and
/// runs the win sequence when the exit is reached.
/// </summary>
public class PlayerController : Component
{
    public bool isGetKey = true;

    /// <summary>Body animations: "PassLevel", "ElectricShock", "idle", bool "Run".</summary>
    public Animator? _animator;

    /// <summary>Word animations over the head: "GetKey", "GetCard", "UserKey".</summary>
    public Animator? wordRoot;

    /// <summary>The visible model; its renderer has two material slots and a skinned mesh.</summary>
    public SceneObject? playerModel;

    /// <summary>Holder of the current trail object.</summary>
    public Transform? trailingParent;

    public bool IsGetKey
    {
        get => isGetKey;
        set => isGetKey = value;
    }

    protected override void Awake()
    {
        _animator ??= playerModel?.GetComponent<Animator>();
    }

    /// <summary>The exit was reached: pass animation, guards stop now, the level is won a second later.</summary>
    public void PassLevel()
    {
        _animator?.Play("PassLevel");
        StartCoroutine(GameWin());
        EventCenter.Broadcast(EventTypeEnum.PatrotalManStop);
    }

    private IEnumerator GameWin()
    {
        yield return new WaitForSeconds(1f);
        GameManager.Instance.isSuccess = true;
        EventCenter.Broadcast(EventTypeEnum.GameWin);
    }

    public void Elect() => _animator?.Play("ElectricShock");

    /// <summary>Dresses the character in skin <paramref name="skinIndex"/> (-1 is the disguise).</summary>
    public void ChangeSkin(int skinIndex)
    {
        var renderer = playerModel?.GetComponentInChildren<SkinnedMeshRenderer>(includeInactive: true);
        string first = GameModel.skinMatPath + skinIndex + "/0";
        Log.Info(first);
        var body = Resources.Load<Material>(first);
        var trim = Resources.Load<Material>(GameModel.skinMatPath + skinIndex + "/1");
        var mesh = Resources.Load<Mesh>(GameModel.skinMeshPath + skinIndex);
        if (renderer is null)
        {
            Log.Warning($"PlayerController on {Name}: the model has no SkinnedMeshRenderer to dress");
            return;
        }
        // The model keeps its own material instances (other copies may share the template's); only their properties change.
        if (renderer.sharedMaterials.Length < 2)
            renderer.materials = [renderer.sharedMaterial ?? new Material(), new Material()];
        var own = renderer.materials;
        own[0].CopyPropertiesFromMaterial(body);
        own[1].CopyPropertiesFromMaterial(trim);
        renderer.sharedMesh = mesh;
    }

    /// <summary>Replaces the trail with trail <paramref name="trailIndex"/>; 0 leaves the character without one.</summary>
    public void ChangeTrailing(int trailIndex)
    {
        if (trailingParent is null) return;
        foreach (var child in trailingParent.SceneObject.Children.ToArray()) child.Destroy();
        if (trailIndex == 0) return;
        Log.Info("++++++++++++++" + trailIndex);
        var template = Resources.Load<SceneObject>(GameModel.trailingPath + trailIndex);
        Instantiate(template, trailingParent);
    }

    /// <summary>Plays the word animation of the same name over the head.</summary>
    public void WordRootAnimation(AnimationClip clip) => wordRoot?.Play(clip.ToString());
}
