namespace QuietFloors.Engine;

/// <summary>
/// Base of everything the host draws. Visible while enabled and on an active object. Materials follow the
/// usual split: <see cref="sharedMaterials"/> may be shared with copies of the same template, while
/// <see cref="material"/>/<see cref="materials"/> first give this renderer its own instances.
/// </summary>
public abstract class Renderer : Component
{
    public Material[] sharedMaterials = [];

    [NonSerialized] private bool _ownsMaterials;

    /// <summary>Drawn and included in the frame.</summary>
    public bool IsVisible => IsActiveAndEnabled;

    public Material? sharedMaterial
    {
        get => sharedMaterials.Length > 0 ? sharedMaterials[0] : null;
        set
        {
            if (value is null) { sharedMaterials = []; return; }
            if (sharedMaterials.Length == 0) sharedMaterials = [value];
            else sharedMaterials[0] = value;
        }
    }

    /// <summary>This renderer's own first material (made from the shared one on first use).</summary>
    public Material material
    {
        get
        {
            if (sharedMaterials.Length == 0) { sharedMaterials = [new Material()]; _ownsMaterials = true; }
            return materials[0];
        }
        set
        {
            sharedMaterial = value;
            _ownsMaterials = false;
        }
    }

    /// <summary>This renderer's own materials (copies of the shared ones, made once).</summary>
    public Material[] materials
    {
        get
        {
            if (!_ownsMaterials)
            {
                sharedMaterials = sharedMaterials.Select(m => m is null ? new Material() : new Material(m)).ToArray();
                _ownsMaterials = true;
            }
            return sharedMaterials;
        }
        set
        {
            sharedMaterials = value ?? [];
            _ownsMaterials = false;
        }
    }

    /// <summary>The material for slot <paramref name="index"/>, falling back to the last one (or null).</summary>
    public Material? MaterialAt(int index) =>
        sharedMaterials.Length == 0 ? null : sharedMaterials[Math.Clamp(index, 0, sharedMaterials.Length - 1)];
}

/// <summary>Holds the mesh a <see cref="MeshRenderer"/> on the same object draws.</summary>
public sealed class MeshFilter : Component
{
    public Mesh? sharedMesh;

    public Mesh? mesh
    {
        get => sharedMesh;
        set => sharedMesh = value;
    }
}

/// <summary>Draws the mesh of the object's <see cref="MeshFilter"/>. Casts no shadows.</summary>
public sealed class MeshRenderer : Renderer
{
    public Mesh? Mesh => GetComponent<MeshFilter>()?.sharedMesh;
}

/// <summary>Draws a character's mesh; the mesh is swapped whole to change the body shape.</summary>
public sealed class SkinnedMeshRenderer : Renderer
{
    public Mesh? sharedMesh;
}
