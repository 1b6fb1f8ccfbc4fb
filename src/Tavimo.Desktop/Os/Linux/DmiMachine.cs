using System.Runtime.Versioning;
using Tavimo.Engine.App;

namespace Tavimo.Desktop.Os.Linux;

/// <summary>The machine's model as the firmware names it, where Linux publishes it (readable by every user).</summary>
[SupportedOSPlatform("linux")]
internal sealed class DmiMachine : IMachineInfo
{
    public const string ProductNamePath = "/sys/class/dmi/id/product_name";

    public string? ProductName()
    {
        try
        {
            using var stream = new FileStream(ProductNamePath, FileMode.Open, FileAccess.Read);
            var buffer = new byte[256];
            var read = stream.Read(buffer, 0, buffer.Length);
            return System.Text.Encoding.UTF8.GetString(buffer, 0, read);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }
}
