namespace Tavimo.Game.Promo;

/// <summary>One game of the cross-promotion catalogue, as the "cross_ad_data" JSON spells it.</summary>
public sealed class RelatedAppInfoModule
{
    public bool Show { get; set; } = true;
    public string AppName { get; set; } = "";
    public string StoreUrl { get; set; } = "";
    public string VideoUrl { get; set; } = "";
    public string IconUrl { get; set; } = "";
}

/// <summary>The whole catalogue, in display order.</summary>
public sealed class RelatedAppsDataModule
{
    public List<RelatedAppInfoModule> Apps { get; set; } = [];
}

/// <summary>A stream address found in a player response.</summary>
public sealed record ExtractionInfo(bool RequiresDecryption, Uri Uri);

/// <summary>What one watch-page request brought back.</summary>
public sealed class DownloadUrlResponse
{
    public string? data;
    public bool isValid;
    public long httpCode;
}

/// <summary>The catalogue's JSON, generated at build time (no reflection at run time).</summary>
[System.Text.Json.Serialization.JsonSerializable(typeof(RelatedAppsDataModule))]
internal sealed partial class RelatedAppsJson : System.Text.Json.Serialization.JsonSerializerContext;
