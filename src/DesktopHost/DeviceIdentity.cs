using System.Security.Cryptography;
using System.Text.Json;
using Engine.Json;
using Engine.Logging;
using Engine.Storage;

namespace DesktopHost;

/// <summary>The stand-in device's user id and device id, kept in the data folder so they stay the same across runs.</summary>
internal sealed class DeviceIdentity
{
    public const string FileName = "desktop-host-identity.json";

    public string uid = "";
    public string udid = "";

    /// <summary>The most bytes the identity file may have; it holds two ids.</summary>
    public const long MaxBytes = 64 << 10;

    public static DeviceIdentity LoadOrCreate(string folder)
    {
        var path = Path.Combine(folder, FileName);
        if (File.Exists(path))
        {
            try
            {
                var stored = JsonMapper.ToObject<DeviceIdentity>(Engine.Storage.SmallFile.ReadAllText(path, MaxBytes));
                if (stored.uid != "" && stored.udid != "")
                {
                    return stored;
                }

                Log.Error($"{path}: the desktop host identity lacks \"uid\" or \"udid\"; a new identity replaces it.");
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or JsonMappingException or JsonException)
            {
                Log.Error($"{path}: the desktop host identity cannot be read ({ex.Message}); a new identity replaces it.");
            }
        }

        var fresh = new DeviceIdentity { uid = "desk" + RandomNumberGenerator.GetHexString(12, lowercase: true), udid = Guid.NewGuid().ToString("N") };
        Directory.CreateDirectory(folder);
        AtomicFile.WriteAllText(path, JsonMapper.ToJson(fresh));
        return fresh;
    }
}
