using System.Runtime.InteropServices;

namespace Tavimo.Platform.Network;

/// <summary>
/// Tells when a network link of this machine came, went or changed state, from the kernel's
/// routing socket (Linux netlink, link group), read with a blocking receive on one small thread
/// of its own. The framework's watcher (<c>NetworkChange</c>) reads the same messages through a
/// socket of its asynchronous socket engine, which brings that engine, its thread and its
/// assemblies into every run (about 2 MB resident) although no service may ever be asked.
/// Like the framework's, a burst of messages is answered once, <see cref="Settle"/> after its first.
/// </summary>
internal sealed class LinkWatch
{
    /// <summary>How long after a link message further ones are gathered into the same answer.</summary>
    public static readonly TimeSpan Settle = TimeSpan.FromMilliseconds(150);

    private const int AfNetlink = 16;
    private const int SockRaw = 3;
    private const int SockCloexec = 0x80000;
    private const int NetlinkRoute = 0;
    private const int RtmGroupLink = 1;
    private const ushort RtmNewLink = 16;
    private const ushort RtmDelLink = 17;
    private const int MsgDontWait = 0x40;
    private const int Eintr = 4;

    private readonly int socket;
    private readonly Action changed;
    private readonly byte[] buffer = new byte[8192];
    private volatile bool stopped;

    private LinkWatch(int socket, Action changed)
    {
        this.socket = socket;
        this.changed = changed;
    }

    /// <summary>
    /// Starts watching and calls <paramref name="changed"/> (on the watch's thread) after each burst
    /// of link messages; null where the routing socket cannot be opened (not Linux, no permission).
    /// </summary>
    public static LinkWatch? Start(Action changed)
    {
        if (!OperatingSystem.IsLinux()) return null;
        int fd;
        try
        {
            fd = Socket(AfNetlink, SockRaw | SockCloexec, NetlinkRoute);
            if (fd < 0) return null;
            var address = new SockaddrNl { Family = AfNetlink, Groups = RtmGroupLink };
            if (Bind(fd, ref address, Marshal.SizeOf<SockaddrNl>()) != 0)
            {
                Close(fd);
                return null;
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
        var watch = new LinkWatch(fd, changed);
        // A blocked receive needs little stack.
        new Thread(watch.Loop, 64 * 1024) { IsBackground = true, Name = "link watch" }.Start();
        return watch;
    }

    /// <summary>No more calls from now on (the thread ends at the next message).</summary>
    public void Stop() => stopped = true;

    /// <summary>Whether a routing-socket datagram holds a link message (one that may change the network's availability).</summary>
    internal static bool HasLinkMessage(ReadOnlySpan<byte> datagram)
    {
        // struct nlmsghdr { u32 len; u16 type; u16 flags; u32 seq; u32 pid; }, each message aligned to 4.
        var at = 0;
        while (at + 16 <= datagram.Length)
        {
            var len = (int)BitConverter.ToUInt32(datagram.Slice(at, 4));
            var type = BitConverter.ToUInt16(datagram.Slice(at + 4, 2));
            if (type is RtmNewLink or RtmDelLink) return true;
            if (len < 16) return false;
            at += (len + 3) & ~3;
        }
        return false;
    }

    private void Loop()
    {
        while (!stopped)
        {
            var n = Receive(0);
            if (n < 0)
            {
                if (Marshal.GetLastPInvokeError() == Eintr) continue;
                break;
            }
            if (!HasLinkMessage(buffer.AsSpan(0, (int)n))) continue;
            Thread.Sleep(Settle);
            // The messages of the burst are answered by the one reading that follows.
            while (Receive(MsgDontWait) > 0) { }
            if (!stopped) changed();
        }
        Close(socket);
    }

    private nint Receive(int flags) => Recv(socket, buffer, buffer.Length, flags);

    [StructLayout(LayoutKind.Sequential)]
    private struct SockaddrNl
    {
        public ushort Family;
        public ushort Pad;
        public uint Pid;
        public uint Groups;
    }

    [DllImport("libc", EntryPoint = "socket", SetLastError = true)]
    private static extern int Socket(int domain, int type, int protocol);

    [DllImport("libc", EntryPoint = "bind", SetLastError = true)]
    private static extern int Bind(int fd, ref SockaddrNl address, int length);

    [DllImport("libc", EntryPoint = "recv", SetLastError = true)]
    private static extern nint Recv(int fd, byte[] buffer, nint length, int flags);

    [DllImport("libc", EntryPoint = "close")]
    private static extern int Close(int fd);
}
