/*
 * Finds the enum member's public static field by name through reflection and returns its
 * description, or empty text for non-enums, undefined values and unannotated members.
 */
using System.ComponentModel;
using System.Reflection;

namespace QuietFloors.Game;

/// <summary>Reads the description annotation of an enumeration member.</summary>
public static class AttributeTool
{
    public static string GetDescription(object v)
    {
        var type = v.GetType();
        if (!type.IsEnum) return "";
        var field = type.GetField(v.ToString() ?? "", BindingFlags.Public | BindingFlags.Static);
        return field?.GetCustomAttribute<DescriptionAttribute>()?.Description ?? "";
    }
}
