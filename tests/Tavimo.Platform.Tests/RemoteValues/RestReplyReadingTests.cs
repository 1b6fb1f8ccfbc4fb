using Tavimo.Platform.RemoteValues;

namespace Tavimo.Platform.Tests.RemoteValues;

/// <summary>A fetch reply is outside input: whatever it holds, reading it gives an answer and never throws.</summary>
public sealed class RestReplyReadingTests
{
    [Theory]
    // Reply, whether it reads as a fetch response, its state, its entries as "name=value" in order, its template version.
    [InlineData("""{"state":"UPDATE","entries":{"a":"1","a":"2"},"templateVersion":"7"}""", true, "UPDATE", "a=2", "7")]
    [InlineData("""{"entries":{"a":"\ud800","b":"x","c":NaN,"d":null}}""", true, "UPDATE", "b=x", null)]
    [InlineData("""{"state":"UPDATE","state":"NO_CHANGE","templateVersion":12}""", true, "NO_CHANGE", null, "12")]
    [InlineData("""{"state":"UPDATE","entries":{"a":"1"},"entries":{"b":"2"}}""", true, "UPDATE", "b=2", null)]
    [InlineData("""{"state":"\udfff","entries":{"a":"1"}}""", true, "UPDATE", "a=1", null)]
    [InlineData("""{"state":"UPDATE","entries":{"a":"1"}""", false, "", null, null)]
    [InlineData("""{"state":"\ud800"}""", false, "", null, null)]
    [InlineData("""{"state":"UPDATE","entries":[1]}""", false, "UPDATE", null, null)]
    [InlineData("\u0000\u0000", false, "", null, null)]
    // Neither a state nor entries: no change, as the service's clients read it.
    [InlineData("{}", true, "NO_CHANGE", null, null)]
    [InlineData("""{"templateVersion":"9"}""", true, "NO_CHANGE", null, "9")]
    public void A_reply_with_a_name_twice_or_an_unreadable_value_reads_without_throwing(string body, bool read, string state, string? entries, string? version)
    {
        Assert.Equal(read, RestRemoteConfig.TryRead(body, out var gotState, out var gotEntries, out var gotVersion));
        Assert.Equal(state, gotState);
        Assert.Equal(entries, gotEntries is null ? null : string.Join(",", gotEntries.Select(e => e.Key + "=" + e.Value)));
        if (read) Assert.Equal(version, gotVersion);
    }
}
