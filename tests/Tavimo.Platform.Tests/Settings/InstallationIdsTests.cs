using Tavimo.Engine.Hosting;
using Tavimo.Platform.Settings;

namespace Tavimo.Platform.Tests.Settings;

public sealed class InstallationIdsTests
{
    [Fact]
    public void A_damaged_file_keeps_what_it_holds_and_its_log_line_quotes_none_of_it()
    {
        using var host = new HeadlessHost();
        // A token that lost its quotes in a hand edit, beside a readable fid.
        const string token = "eyJhbGciOiJFUzI1NiIsInR5cCI6IkpXVCJ9secretpart";
        File.WriteAllText(InstallationIds.PathOf(host.DataFolder), "{\"fis_fid\":\"cAbCdEfGhIjKlMnOpQrStU\",\"fis_auth_token\":" + token + "}");

        Assert.Equal("cAbCdEfGhIjKlMnOpQrStU", InstallationIds.TryGet("fis_fid"));
        Assert.Null(InstallationIds.TryGet("fis_auth_token"));
        Assert.Contains("installation ids: installation.json is damaged; what it still holds is kept", host.Logs.Lines);
        Assert.DoesNotContain(host.Logs.Lines, l => l.Contains(token[..12], StringComparison.Ordinal));

        // A value set later is kept with the ones the file still held.
        Assert.True(InstallationIds.Set(("fis_auth_token", "fresh")));
        Assert.Equal(("cAbCdEfGhIjKlMnOpQrStU", "fresh"), (InstallationIds.TryGet("fis_fid"), InstallationIds.TryGet("fis_auth_token")));
    }
}
