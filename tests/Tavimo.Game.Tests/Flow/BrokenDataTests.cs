using Tavimo.Engine.Storage;
using Tavimo.Game.Data;
using Tavimo.Game.Testing;

namespace Tavimo.Game.Tests.Flow;

/// <summary>
/// A broken shipped data file stops the start with one error that names the file and the fault,
/// before the saved game is read, so the player's store stays exactly as it was.
/// </summary>
public sealed class BrokenDataTests
{
    private static string TutorialWith(int squares) =>
        "{\"tutorial\": [" + string.Join(",", Enumerable.Repeat(
            $"{{\"grid\": [{string.Join(",", new int[squares])}], \"startBlock\": [0, 0, 0], \"text\": \"\", \"startBlockMovePos\": 1, \"endBlockMovePosX\": 1, \"andBlockMovePosY\": 1}}", 3)) + "]}";

    [Theory]
    [InlineData(CatalogueLoader.TutorialAsset, "{\"tutorial\": [", "it is not valid JSON")]
    [InlineData(CatalogueLoader.TutorialAsset, "63 squares", "tutorial module 0 grid has 63 squares instead of 64")]
    [InlineData(CatalogueLoader.TutorialAsset, "[]", "it is not a JSON object")]
    [InlineData(CatalogueLoader.TutorialAsset, null, "is missing from the build")]
    [InlineData(CatalogueLoader.CatalogueAsset, "{\"levelData\": []}", "has no \"listPattemsInfor\" array")]
    public void A_broken_data_file_is_refused_by_name_and_the_store_is_untouched(string asset, string? text, string fault)
    {
        var folder = Path.Combine(Path.GetTempPath(), "tavimo-broken-" + Guid.NewGuid().ToString("N"));
        if (text == "63 squares") text = TutorialWith(63);
        try
        {
            // A store that the load would rewrite (an encoded record is saved again at every start).
            byte[] before;
            using (var first = new Launch(GameHost.Record(bestScore: 70, score: 12), dataFolder: folder))
            {
                first.RunToPlay();
                first.Host.QuitApp();
            }
            var store = Path.Combine(folder, PlayerPrefs.FileName);
            before = File.ReadAllBytes(store);

            var shipped = new[] { CatalogueLoader.CatalogueAsset, CatalogueLoader.TutorialAsset }.ToDictionary(n => n, CatalogueLoader.ReadAsset);
            CatalogueLoader.AssetSource = name => name == asset ? text : shipped[name];
            var e = Assert.Throws<CatalogueException>(() => new Launch(dataFolder: folder));

            Assert.StartsWith($"the data file Assets/{asset}.json (asset \"{asset}\") ", e.Message, StringComparison.Ordinal);
            Assert.Contains(fault, e.Message, StringComparison.Ordinal);
            Assert.Equal(before, File.ReadAllBytes(store));
        }
        finally
        {
            CatalogueLoader.AssetSource = null;
            try { Directory.Delete(folder, recursive: true); }
            catch (IOException) { }
        }
    }
}
