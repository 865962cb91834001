namespace QuietFloors.Engine;

/// <summary>Fades a whole subtree and can switch its pointer handling off.</summary>
public sealed class CanvasGroup : Component
{
    private float _alpha = 1f;

    public bool interactable = true;

    public bool blocksRaycasts = true;

    /// <summary>Ignore the groups above this one.</summary>
    public bool ignoreParentGroups;

    public float alpha
    {
        get => _alpha;
        set => _alpha = Math.Clamp(value, 0f, 1f);
    }

    /// <summary>The product of the alphas of the enabled groups on <paramref name="o"/> and above it.</summary>
    public static float AlphaOf(SceneObject o)
    {
        float a = 1f;
        for (var p = o; p is not null; p = p.Parent)
        {
            var g = p.GetComponent<CanvasGroup>();
            if (g is null || !g.Enabled) continue;
            a *= g._alpha;
            if (g.ignoreParentGroups) break;
        }
        return a;
    }

    /// <summary>False when an enabled group on <paramref name="o"/> or above it turns interaction off.</summary>
    public static bool AllowsInteraction(SceneObject o) => All(o, g => g.interactable);

    /// <summary>False when an enabled group on <paramref name="o"/> or above it lets pointers through.</summary>
    public static bool AllowsRaycasts(SceneObject o) => All(o, g => g.blocksRaycasts);

    private static bool All(SceneObject o, Func<CanvasGroup, bool> allows)
    {
        for (var p = o; p is not null; p = p.Parent)
        {
            var g = p.GetComponent<CanvasGroup>();
            if (g is null || !g.Enabled) continue;
            if (!allows(g)) return false;
            if (g.ignoreParentGroups) break;
        }
        return true;
    }
}
