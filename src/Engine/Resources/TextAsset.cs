using System.Text;

namespace QuietFloors.Engine;

/// <summary>A text file loaded from the resources folder (tables, token lists).</summary>
public sealed class TextAsset
{
    public TextAsset(string name, string text)
    {
        this.name = name;
        this.text = text;
    }

    /// <summary>The file's name without folder and extension.</summary>
    public string name { get; }

    public string text { get; }

    public byte[] bytes => Encoding.UTF8.GetBytes(text);

    public override string ToString() => $"TextAsset({name})";
}
