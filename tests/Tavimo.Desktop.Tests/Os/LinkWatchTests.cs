/*
 * Feeds hand-built netlink datagrams to LinkWatch and checks what it concludes, so the parsing is
 * tested without a routing socket or a change of network. Message writes the 16-byte header, Link
 * adds the interface fields on top of it, and the two data sets join such messages into datagrams.
 * HasLinkMessage only has to notice a link message, while ReadLinks also reports how far a dump
 * has got and whether a usable link was seen. The last test compares a real dump with the
 * framework's answer.
 */
using Tavimo.Desktop.Os.Linux;

namespace Tavimo.Desktop.Tests.Os;

/// <summary>The kernel's routing messages as the Linux network reading understands them.</summary>
public sealed class LinkWatchTests
{
    /// <summary>
    /// Builds a header followed by a zeroed payload: total length at byte 0, type at byte 4, in the
    /// machine's byte order as netlink uses. Passing length makes the header disagree with the real
    /// size, for the malformed cases.
    /// </summary>
    private static byte[] Message(ushort type, int payload, uint? length = null)
    {
        var m = new byte[16 + payload];
        BitConverter.TryWriteBytes(m.AsSpan(0, 4), length ?? (uint)m.Length);
        BitConverter.TryWriteBytes(m.AsSpan(4, 2), type);
        return m;
    }

    public static TheoryData<string, byte[], bool> Datagrams()
    {
        // 16/17 new and removed link, 20/21 new and removed address, 3 done.
        return new()
        {
            { "new link", Message(16, 16), true },
            { "removed link", Message(17, 0), true },
            { "address only", Message(20, 24), false },
            { "address then link, unaligned length", [.. Message(20, 5), 0, 0, 0, .. Message(16, 0)], true },
            { "done", Message(3, 4), false },
            { "shorter than a header", Message(16, 0)[..10], false },
            { "a length below the header's stops the walk", [.. Message(20, 0, length: 4), .. Message(16, 0)], false },
            { "empty", [], false },
        };
    }

    [Theory]
    [MemberData(nameof(Datagrams))]
    public void Only_link_messages_of_the_routing_socket_count_as_a_change(string name, byte[] datagram, bool link)
    {
        Assert.True(LinkWatch.HasLinkMessage(datagram) == link, name);
    }

    // A link of a dump's answer: struct nlmsghdr, struct ifinfomsg, and its link-layer address when it has one.
    private static byte[] Link(ushort linkType, uint flags, bool address = true)
    {
        // The interface fields begin at byte 16, which puts the link type at 18 and the flags at
        // 24; attributes start at 32. With an address the message is 44 bytes long, without one
        // 32.
        var m = Message(16, address ? 16 + 12 : 16);
        BitConverter.TryWriteBytes(m.AsSpan(18, 2), linkType);
        BitConverter.TryWriteBytes(m.AsSpan(24, 4), flags);
        if (address)
        {
            // struct rtattr { len 10, IFLA_ADDRESS }, six bytes, padded to 12.
            BitConverter.TryWriteBytes(m.AsSpan(32, 2), (ushort)10);
            BitConverter.TryWriteBytes(m.AsSpan(34, 2), (ushort)1);
        }
        return m;
    }

    public static TheoryData<string, byte[], string, bool> Dumps()
    {
        // Link types 1 ethernet, 772 loopback, 768/769 tunnels, 65534 none; flags 0x1 up, 0x40 running, 0x10000 carrier.
        const uint running = 0x1 | 0x40 | 0x10000;
        return new()
        {
            { "only the loopback", [.. Link(772, running), .. Message(3, 4)], "Done", false },
            { "an ethernet link up and running", [.. Link(772, running), .. Link(1, running), .. Message(3, 4)], "Done", true },
            { "an ethernet link up without carrier", [.. Link(1, 0x1 | 0x1002), .. Message(3, 4)], "Done", false },
            { "an ethernet link running but down", [.. Link(1, 0x40), .. Message(3, 4)], "Done", false },
            { "a tunnel up and running", [.. Link(768, running), .. Link(769, running)], "More", false },
            { "a tunnel without a link-layer address counts", [.. Link(768, running, address: false)], "More", true },
            { "a link of no known type up and running", [.. Link(65534, running, address: false)], "More", true },
            { "an error", [.. Link(1, running), .. Message(2, 20)], "Failed", true },
            { "a message longer than the datagram", Link(1, running)[..30], "Failed", false },
            { "a length below the header's", Message(16, 16, length: 8), "Failed", false },
            { "address messages only", Message(20, 24), "More", false },
        };
    }

    [Theory]
    [MemberData(nameof(Dumps))]
    public void A_dump_of_the_links_counts_a_link_up_and_running_that_is_not_the_loopback_or_a_tunnel(
        string name, byte[] datagram, string part, bool available)
    {
        // Passed by reference because a dump can span several datagrams; "More" means that no end
        // message has been met yet.
        var seen = false;
        Assert.True(LinkWatch.ReadLinks(datagram, ref seen).ToString() == part, name);
        Assert.True(seen == available, name);
    }

    [Fact]
    public void The_dump_of_this_machine_gives_the_framework_reading()
    {
        // Where no routing socket can be opened (not Linux, a sandbox) the framework answers instead.
        if (LinkWatch.ReadAvailable() is not bool dump) return;
        Assert.Equal(System.Net.NetworkInformation.NetworkInterface.GetIsNetworkAvailable(), dump);
    }
}
