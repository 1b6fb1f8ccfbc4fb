using Tavimo.Desktop.Os.Linux;

namespace Tavimo.Desktop.Tests.Audio;

public sealed class SoundPresenceTests
{
    /// <summary>
    /// A machine described by its entries: "/path" a file or node (its folders exist), "/path=text"
    /// a file with that text, "$NAME=value" a variable.
    /// </summary>
    private sealed class Machine : SoundPresence.ISystem
    {
        private readonly Dictionary<string, string> variables = [];
        private readonly Dictionary<string, string> files = [];
        private readonly HashSet<string> folders = [];

        public Machine(string entries)
        {
            foreach (var entry in entries.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            {
                var eq = entry.IndexOf('=');
                if (entry[0] == '$')
                {
                    variables[entry[1..eq]] = entry[(eq + 1)..];
                    continue;
                }
                var path = eq < 0 ? entry : entry[..eq];
                files[path] = eq < 0 ? "" : entry[(eq + 1)..].Replace('_', ' ').Replace("|", "\n", StringComparison.Ordinal);
                for (var dir = Path.GetDirectoryName(path); !string.IsNullOrEmpty(dir) && dir != "/"; dir = Path.GetDirectoryName(dir)) folders.Add(dir);
            }
        }

        public string? Variable(string name) => variables.GetValueOrDefault(name);

        public bool Exists(string path) => files.ContainsKey(path) || folders.Contains(path);

        public IEnumerable<string> Names(string directory) =>
            files.Keys.Concat(folders).Where(p => Path.GetDirectoryName(p) == directory).Select(p => Path.GetFileName(p)).Distinct().ToList();

        public string? Text(string path) => files.GetValueOrDefault(path);

        public uint UserId => 1000;
    }

    // A desktop's usual neighbours that say nothing about sound: other devices, an X server,
    // a session bus, the client library's stock configuration with its lines commented out.
    private const string Quiet = "$HOME=/home/p $PATH=/usr/bin:/bin $XDG_RUNTIME_DIR=/run/user/1000 /dev/null /dev/dri/card0 /dev/shm/mesa "
        + "/run/user/1000/bus /tmp/.X11-unix/X0 /tmp/jack-0 /usr/bin/aplay /etc/pulse/client.conf=;_default-server_=|#_autospawn_=_yes";

    [Theory]
    [InlineData("", null)]
    [InlineData(Quiet, null)]
    [InlineData(Quiet + " /dev/snd/controlC0 /dev/snd/pcmC0D0c /dev/snd/timer", null)]
    // ALSA playback devices and the old sound devices.
    [InlineData(Quiet + " /dev/snd/controlC0 /dev/snd/pcmC0D3p", "/dev/snd/pcmC0D3p")]
    [InlineData(Quiet + " /dev/dsp", "/dev/dsp")]
    // A sound server's socket: the session's, another user's, the system-wide one; or its address.
    [InlineData(Quiet + " /run/user/1000/pulse/native", "/run/user/1000/pulse/native")]
    [InlineData(Quiet + " /run/user/1000/pipewire-0", "/run/user/1000/pipewire-0")]
    [InlineData("$XDG_RUNTIME_DIR=/tmp/rt /tmp/rt/pulse/native", "/tmp/rt/pulse/native")]
    [InlineData("/run/user/1001/pulse/native", "/run/user/1001/pulse/native")]
    [InlineData(Quiet + " /var/run/pulse/native", "/var/run/pulse/native")]
    [InlineData(Quiet + " $PULSE_SERVER=tcp:10.0.0.2", "PULSE_SERVER")]
    [InlineData(Quiet + " $PULSE_SERVER=", null)]
    [InlineData(Quiet + " $PIPEWIRE_REMOTE=pipewire-1", "PIPEWIRE_REMOTE")]
    // A JACK server, by its files or by name.
    [InlineData(Quiet + " /dev/shm/jack_default_0_0", "/dev/shm/jack_default_0_0")]
    [InlineData(Quiet + " /tmp/jack-1000/default/jack_0", "/tmp/jack-1000")]
    [InlineData(Quiet + " $JACK_DEFAULT_SERVER=studio", "JACK_DEFAULT_SERVER")]
    // ALSA configuration that may define a device of any kind.
    [InlineData(Quiet + " /home/p/.asoundrc", "/home/p/.asoundrc")]
    [InlineData(Quiet + " /home/p/.config/alsa/asoundrc", "/home/p/.config/alsa/asoundrc")]
    [InlineData(Quiet + " /etc/asound.conf", "/etc/asound.conf")]
    [InlineData(Quiet + " /etc/alsa/conf.d/99-pipewire-default.conf", "/etc/alsa/conf.d/99-pipewire-default.conf")]
    [InlineData(Quiet + " /usr/share/alsa/alsa.conf.d/pulse.conf", "/usr/share/alsa/alsa.conf.d/pulse.conf")]
    [InlineData(Quiet + " $ALSA_CONFIG_PATH=/opt/a.conf", "ALSA_CONFIG_PATH")]
    // A client configuration naming a server, and a server the client library could start.
    [InlineData(Quiet + " /etc/pulse/client.conf.d/remote.conf=default-server_=_tcp:host", "/etc/pulse/client.conf.d/remote.conf")]
    [InlineData(Quiet + " /home/p/.config/pulse/client.conf=|_default-server=unix:/s", "/home/p/.config/pulse/client.conf")]
    [InlineData(Quiet + " /usr/bin/pulseaudio", "/usr/bin/pulseaudio")]
    public void The_sound_device_is_tried_wherever_anything_could_play_it(string machine, string? sign) =>
        Assert.Equal(sign, SoundPresence.Sign(new Machine(machine)));
}
