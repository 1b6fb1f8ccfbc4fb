using System.Globalization;
using System.Runtime.InteropServices;
using System.Runtime.Versioning;

namespace Tavimo.Desktop.Os.Linux;

/// <summary>
/// Whether anything on this machine could play the game's sound, looked for before raylib's
/// sound device is started: the attempt loads the sound server's and ALSA's libraries (about 3 MB
/// that stay mapped for the life of the process even when no device answers) and takes time at
/// start. Only a machine that shows no sign of any output at all is passed over: no ALSA playback
/// device, no sound server's socket or address, no ALSA or sound-server configuration that could
/// route sound elsewhere, no server that could be started on demand. Anywhere else the device is
/// started as before.
/// </summary>
internal static partial class SoundPresence
{
    /// <summary>What the probe reads: environment variables and the file system.</summary>
    public interface ISystem
    {
        string? Variable(string name);

        /// <summary>Whether a file, directory, socket or device node is at <paramref name="path"/>.</summary>
        bool Exists(string path);

        /// <summary>The names in a directory (none when it is missing or unreadable).</summary>
        IEnumerable<string> Names(string directory);

        /// <summary>A file's text, or null when it cannot be read.</summary>
        string? Text(string path);

        /// <summary>The user the program runs as.</summary>
        uint UserId { get; }
    }

    /// <summary>
    /// The first thing found that could play sound (a path or a variable's name, for the log), or
    /// null when there is none.
    /// </summary>
    public static string? Sign(ISystem system)
    {
        // An address or a configuration named by the environment.
        foreach (var name in (ReadOnlySpan<string>)["PULSE_SERVER", "PULSE_RUNTIME_PATH", "PULSE_CLIENTCONFIG", "PIPEWIRE_REMOTE", "PIPEWIRE_RUNTIME_DIR", "JACK_DEFAULT_SERVER", "JACK_PROMISCUOUS_SERVER", "ALSA_CONFIG_PATH"])
            if (!string.IsNullOrWhiteSpace(system.Variable(name))) return name;

        // ALSA's playback devices (pcmC<card>D<device>p) and the old sound devices.
        foreach (var name in system.Names("/dev/snd"))
            if (name.StartsWith("pcmC", StringComparison.Ordinal) && name.EndsWith('p')) return "/dev/snd/" + name;
        foreach (var name in system.Names("/dev"))
            if (name.StartsWith("dsp", StringComparison.Ordinal) || name.StartsWith("audio", StringComparison.Ordinal)) return "/dev/" + name;

        // Sound servers' sockets: the session's, any user's, the system-wide server's.
        var home = system.Variable("HOME");
        var config = system.Variable("XDG_CONFIG_HOME");
        if (string.IsNullOrEmpty(config) && !string.IsNullOrEmpty(home)) config = home + "/.config";
        var runtimes = new List<string>();
        var runtime = system.Variable("XDG_RUNTIME_DIR");
        if (!string.IsNullOrEmpty(runtime)) runtimes.Add(runtime);
        foreach (var user in system.Names("/run/user")) runtimes.Add("/run/user/" + user);
        runtimes.Add("/run");
        runtimes.Add("/var/run");
        foreach (var dir in runtimes)
        {
            foreach (var socket in (ReadOnlySpan<string>)["/pulse/native", "/pipewire-0"])
                if (system.Exists(dir + socket)) return dir + socket;
        }

        // A JACK server's files: in /dev/shm, or an older server's folder in /tmp (not listed: it can be large).
        foreach (var name in system.Names("/dev/shm"))
            if (name.StartsWith("jack", StringComparison.Ordinal)) return "/dev/shm/" + name;
        var jackTmp = "/tmp/jack-" + system.UserId.ToString(CultureInfo.InvariantCulture);
        if (system.Exists(jackTmp)) return jackTmp;

        // ALSA configuration beyond the library's own defaults: it may define a device of any kind.
        var alsa = new List<string> { "/etc/asound.conf" };
        if (!string.IsNullOrEmpty(home)) alsa.Add(home + "/.asoundrc");
        if (!string.IsNullOrEmpty(config)) alsa.Add(config + "/alsa/asoundrc");
        foreach (var path in alsa)
            if (system.Exists(path)) return path;
        foreach (var dir in (ReadOnlySpan<string>)["/etc/alsa/conf.d", "/usr/share/alsa/alsa.conf.d"])
        {
            foreach (var name in system.Names(dir)) return dir + "/" + name;
        }

        // A sound-server client configuration that names a server.
        var clientConfigs = new List<string> { "/etc/pulse/client.conf" };
        foreach (var name in system.Names("/etc/pulse/client.conf.d")) clientConfigs.Add("/etc/pulse/client.conf.d/" + name);
        if (!string.IsNullOrEmpty(config)) clientConfigs.Add(config + "/pulse/client.conf");
        if (!string.IsNullOrEmpty(home)) clientConfigs.Add(home + "/.pulse/client.conf");
        foreach (var path in clientConfigs)
            if (NamesServer(system.Text(path))) return path;

        // A sound server the client library could start on demand.
        foreach (var dir in (system.Variable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries))
        {
            if (system.Exists(dir + "/pulseaudio")) return dir + "/pulseaudio";
        }
        return null;
    }

    /// <summary>Whether a client configuration sets <c>default-server</c> (comments start with ; or #).</summary>
    private static bool NamesServer(string? text)
    {
        if (text is null) return false;
        foreach (var raw in text.Split('\n'))
        {
            var line = raw.Trim();
            if (line.StartsWith("default-server", StringComparison.Ordinal) && line.Contains('=')) return true;
        }
        return false;
    }

    /// <summary>This machine, read as it is.</summary>
    [SupportedOSPlatform("linux")]
    public sealed partial class Live : ISystem
    {
        public static readonly Live Instance = new();

        public string? Variable(string name) => Environment.GetEnvironmentVariable(name);

        public bool Exists(string path) => Path.Exists(path);

        public IEnumerable<string> Names(string directory)
        {
            var names = new List<string>();
            try
            {
                if (Directory.Exists(directory))
                    foreach (var path in Directory.EnumerateFileSystemEntries(directory)) names.Add(Path.GetFileName(path));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // What was listed before the fault still counts.
            }
            return names;
        }

        public string? Text(string path)
        {
            try
            {
                return File.Exists(path) ? File.ReadAllText(path) : null;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return null;
            }
        }

        public uint UserId => geteuid();

        [LibraryImport("libc.so.6", EntryPoint = "geteuid")]
        private static partial uint geteuid();
    }
}
