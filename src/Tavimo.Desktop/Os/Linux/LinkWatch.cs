using System.Runtime.InteropServices;
using System.Runtime.Versioning;
using Tavimo.Platform.Network;

namespace Tavimo.Desktop.Os.Linux;

/// <summary>
/// Tells when a network link of this machine came, went or changed state, from the kernel's
/// routing socket (Linux netlink, link group), read with a blocking receive on one small thread
/// of its own. The framework's watcher (<c>NetworkChange</c>) reads the same messages through a
/// socket of its asynchronous socket engine, which brings that engine, its thread and its
/// assemblies into every run (about 2 MB resident) although no service may ever be asked.
/// Like the framework's, a burst of messages is answered once, <see cref="Settle"/> after its first.
/// The same socket family answers whether the network is available (<see cref="ReadAvailable"/>)
/// from a dump of the links, by the framework's rule, without its interface classes.
/// </summary>
[SupportedOSPlatform("linux")]
internal sealed class LinkWatch : IDisposable
{
    /// <summary>The network reading this watch gives <see cref="Connectivity"/>.</summary>
    public sealed class Network : ISystemNetwork
    {
        public bool? ReadAvailable() => LinkWatch.ReadAvailable();

        public IDisposable? Watch(Action changed) => Start(changed);
    }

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
    private const int MsgTrunc = 0x20;
    private const int Eintr = 4;
    private const ushort NlmsgError = 2;
    private const ushort NlmsgDone = 3;
    private const ushort RtmGetLink = 18;
    private const ushort NlmFRequest = 0x1;
    private const ushort NlmFDump = 0x300;
    private const ushort IflaAddress = 1;
    private const uint IffUp = 0x1;
    private const uint IffRunning = 0x40;
    private const ushort ArphrdTunnel = 768;
    private const ushort ArphrdTunnel6 = 769;
    private const ushort ArphrdLoopback = 772;
    private const int SolSocket = 1;
    private const int SoRcvtimeo = 20;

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
    /// of link messages; null where the routing socket cannot be opened (no permission, a sandbox).
    /// </summary>
    public static LinkWatch? Start(Action changed)
    {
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
    public void Dispose() => stopped = true;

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

    /// <summary>Where a dump of the links stands after one datagram of its answer.</summary>
    internal enum DumpPart { More, Done, Failed }

    /// <summary>
    /// Whether the network is available, by the rule of the framework's Linux reading
    /// (<c>NetworkInterface.GetIsNetworkAvailable</c>): some interface that is neither the loopback
    /// nor a tunnel is up and running. Read from a dump of the links on a routing socket of its own;
    /// null where that cannot be done (no socket, an error or a cut answer), so the
    /// caller asks the framework.
    /// </summary>
    public static bool? ReadAvailable()
    {
        int fd;
        try
        {
            fd = Socket(AfNetlink, SockRaw | SockCloexec, NetlinkRoute);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
        if (fd < 0) return null;
        try
        {
            // The kernel answers a dump at once; the time-out only bounds a receive that would not end.
            var timeout = new Timeval { Seconds = 1 };
            SetSockOpt(fd, SolSocket, SoRcvtimeo, ref timeout, Marshal.SizeOf<Timeval>());
            // struct nlmsghdr + struct ifinfomsg (all zero: every family, every link).
            Span<byte> request = stackalloc byte[32];
            request.Clear();
            BitConverter.TryWriteBytes(request[..4], (uint)request.Length);
            BitConverter.TryWriteBytes(request.Slice(4, 2), RtmGetLink);
            BitConverter.TryWriteBytes(request.Slice(6, 2), (ushort)(NlmFRequest | NlmFDump));
            BitConverter.TryWriteBytes(request.Slice(8, 4), 1u);
            if (Send(fd, ref request[0], request.Length, 0) != request.Length) return null;
            // A dump's datagrams are as large as the receive asks for; one that did not fit is reported whole by MSG_TRUNC.
            var buffer = new byte[32 * 1024];
            var available = false;
            while (true)
            {
                var n = Recv(fd, buffer, buffer.Length, MsgTrunc);
                if (n < 0 && Marshal.GetLastPInvokeError() == Eintr) continue;
                if (n <= 0 || n > buffer.Length) return null;
                switch (ReadLinks(buffer.AsSpan(0, (int)n), ref available))
                {
                    case DumpPart.Done: return available;
                    case DumpPart.Failed: return null;
                }
            }
        }
        finally
        {
            Close(fd);
        }
    }

    /// <summary>
    /// Reads one datagram of a link dump's answer: sets <paramref name="available"/> when a link
    /// in it counts as a way out (up and running, and not the loopback or a tunnel by its
    /// link-layer type, which the framework knows only from a link-layer address).
    /// </summary>
    internal static DumpPart ReadLinks(ReadOnlySpan<byte> datagram, ref bool available)
    {
        var at = 0;
        while (at + 16 <= datagram.Length)
        {
            var len = (int)BitConverter.ToUInt32(datagram.Slice(at, 4));
            var type = BitConverter.ToUInt16(datagram.Slice(at + 4, 2));
            if (len < 16 || len > datagram.Length - at) return DumpPart.Failed;
            if (type == NlmsgDone) return DumpPart.Done;
            if (type == NlmsgError) return DumpPart.Failed;
            // struct ifinfomsg { u8 family; u8 pad; u16 type; i32 index; u32 flags; u32 change; }, then attributes.
            if (type == RtmNewLink && len >= 32)
            {
                var message = datagram.Slice(at, len);
                var linkType = BitConverter.ToUInt16(message.Slice(18, 2));
                var flags = BitConverter.ToUInt32(message.Slice(24, 4));
                var way = (flags & (IffUp | IffRunning)) == (IffUp | IffRunning);
                if (way && linkType is ArphrdLoopback or ArphrdTunnel or ArphrdTunnel6 && HasAttribute(message[32..], IflaAddress))
                    way = false;
                available |= way;
            }
            at += (len + 3) & ~3;
        }
        return DumpPart.More;
    }

    private static bool HasAttribute(ReadOnlySpan<byte> attributes, ushort wanted)
    {
        // struct rtattr { u16 len; u16 type; }, each aligned to 4.
        var at = 0;
        while (at + 4 <= attributes.Length)
        {
            var len = BitConverter.ToUInt16(attributes.Slice(at, 2));
            if (len < 4) return false;
            if (BitConverter.ToUInt16(attributes.Slice(at + 2, 2)) == wanted) return true;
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

    [StructLayout(LayoutKind.Sequential)]
    private struct Timeval
    {
        public long Seconds;
        public long Microseconds;
    }

    [DllImport("libc", EntryPoint = "socket", SetLastError = true)]
    private static extern int Socket(int domain, int type, int protocol);

    [DllImport("libc", EntryPoint = "bind", SetLastError = true)]
    private static extern int Bind(int fd, ref SockaddrNl address, int length);

    [DllImport("libc", EntryPoint = "recv", SetLastError = true)]
    private static extern nint Recv(int fd, byte[] buffer, nint length, int flags);

    [DllImport("libc", EntryPoint = "send", SetLastError = true)]
    private static extern nint Send(int fd, ref byte buffer, nint length, int flags);

    [DllImport("libc", EntryPoint = "setsockopt", SetLastError = true)]
    private static extern int SetSockOpt(int fd, int level, int name, ref Timeval value, int length);

    [DllImport("libc", EntryPoint = "close")]
    private static extern int Close(int fd);
}
