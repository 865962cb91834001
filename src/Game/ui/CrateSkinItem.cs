using System.Globalization;
using QuietFloors.Engine;

namespace QuietFloors.Game;

/// <summary>Layout tool: fills its object with one grid item per skin number 1 to 35 from a template.</summary>
public class CrateSkinItem : Component
{
    public SceneObject? itemTemplate;

    public void Crate()
    {
        if (itemTemplate is null) return;
        for (int n = 1; n <= 35; n++)
        {
            var item = Instantiate(itemTemplate, Transform);
            if (item.GetComponent<SkinItem>() is { } skinItem) skinItem.skinIndex = n;
            string path = GameModel.skinTexturePath + n.ToString(CultureInfo.InvariantCulture);
            if (Resources.Exists(path) && item.FindDeep("skin")?.GetComponent<Image>() is { } image) image.sprite = path;
            else Log.Info("不存在");
        }
    }
}
