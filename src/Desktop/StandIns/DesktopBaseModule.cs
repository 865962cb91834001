using QuietFloors.Engine;

namespace QuietFloors.Desktop;

/// <summary>
/// The maker's base module on the desktop: <c>SdkWrapper.findSdk</c> answers the ad and event modules (null for
/// one switched off), <c>qbUtils.getDeviceId</c> a stable id kept in the data directory.
/// </summary>
public sealed class DesktopBaseModule
{
    public const string SdkWrapperClass = "viv.uzozev.qbbasemod.SdkWrapper";
    public const string UtilsClass = "viv.uzozev.qbbasemod.qbUtils";
    public const string DeviceIdFile = "device-id";

    private readonly Dictionary<string, JavaObject> _modules = new(StringComparer.Ordinal);
    private readonly string _dataDirectory;
    private string? _unsaved;

    public DesktopBaseModule(string dataDirectory) => _dataDirectory = dataDirectory;

    public void AddModule(string className, IJavaPeer sdkObject) => _modules[className] = new JavaObject(sdkObject);

    public void Register()
    {
        JavaBridge.Register(SdkWrapperClass, new JavaPeer(SdkWrapperClass).Method("findSdk", args =>
        {
            JavaPeer.Expect(args, 1, "findSdk");
            return _modules.GetValueOrDefault(args[0].AsString() ?? "");
        }));
        JavaBridge.Register(UtilsClass, new JavaPeer(UtilsClass).Method("getDeviceId", args =>
        {
            JavaPeer.Expect(args, 0, "getDeviceId");
            return DeviceId();
        }));
    }

    /// <summary>The id made the first time and read back afterwards; a damaged file gets a fresh id.</summary>
    public string DeviceId()
    {
        string file = Path.Combine(_dataDirectory, DeviceIdFile);
        lock (_modules)
        {
            if (_unsaved is not null) return _unsaved;
            if (File.Exists(file))
            {
                string kept = File.ReadAllText(file).Trim();
                if (Guid.TryParseExact(kept, "N", out _)) return kept;
                Log.Warning($"{file} does not hold a device id; making a new one");
            }
            string id = Guid.NewGuid().ToString("N");
            try
            {
                Directory.CreateDirectory(_dataDirectory);
                string temp = file + ".tmp";
                File.WriteAllText(temp, id);
                File.Move(temp, file, overwrite: true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Still one id for the whole run, so this run's events stay together.
                Log.Warning($"{file} cannot be written ({e.Message}); the device id lasts for this run only");
                _unsaved ??= id;
                return _unsaved;
            }
            return id;
        }
    }
}
