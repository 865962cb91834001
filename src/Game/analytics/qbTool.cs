using QuietFloors.Engine;

namespace QuietFloors.Game;

/// <summary>Small questions to the maker's base module.</summary>
public static class qbTool
{
    public const string UtilsClass = "viv.uzozev.qbbasemod.qbUtils";

    public static string? getDeviceId() => new JavaClass(UtilsClass).CallStatic<string?>("getDeviceId");
}
