namespace QuietFloors.Game;

/// <summary>The byte-coding pair of configuration data; the shipped coding leaves bytes as they are.</summary>
public static class EncodeTool
{
    public static byte[] EncodeBytes(byte[] data, string key) => data;

    public static byte[] DecodeBytes(byte[] data, string key) => data;
}
