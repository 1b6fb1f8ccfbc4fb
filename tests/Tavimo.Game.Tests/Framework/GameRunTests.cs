using Tavimo.Game.Core;
using Tavimo.Game.Data;
using Tavimo.Game.Framework;
using Tavimo.Game.Promo;
using Tavimo.Game.Screens;
using Tavimo.Game.Testing;
using Tavimo.Testing;
using Tavimo.Tests.Shared;

namespace Tavimo.Game.Tests.Framework;

public sealed class GameRunTests
{
    [Fact]
    public void A_new_run_sees_nothing_of_a_game_played_before_it()
    {
        using (var game = new GameHost())
        {
            game.Host.RunFrames(30);
            Assert.NotNull(GameplayControl.instance);
            Assert.NotNull(GameManager.dataSave);
            GameManager.isPause = true;
            GameManager.isHomeAds = true;
            RelatedAppsManager.isFetched = true;
            CrossPromotionHub.HandOver("{}", fetched: true);
            GameRun.Reset();

            Assert.Null(GameplayControl.instance);
            Assert.Null(TopBar.instance);
            Assert.Null(GameManager.instance);
            Assert.Null(GameManager.dataSave);
            Assert.False(GameManager.isPause);
            Assert.False(GameManager.isHomeAds);
            Assert.False(RelatedAppsManager.isFetched);
            Assert.Empty(CrossPromotionHub.History);
            Assert.Empty(GameManager.listTutorial);
        }
    }

    /// <summary>
    /// Statics a host sets once, and caches that hold no result of a run. Anything else that a run
    /// can change belongs in <see cref="GameState"/>, where <see cref="GameRun.Reset"/> reaches it.
    /// </summary>
    private static readonly HashSet<string> HostSettings =
    [
        "Tavimo.Game.Art.Art.entries",          // the picture index, built once from the catalogue
        "Tavimo.Game.Art.Art.Painter",          // the host's painter (none headless)
        "Tavimo.Game.Art.Art.PaintWhenDrawn",   // the host's choice of when to paint
        "Tavimo.Game.Analytics.KelAnalytics.Now",
        "Tavimo.Game.Promo.ImageCaching.serial", // names textures apart for the life of the process
        "Tavimo.Game.Promo.ImageCaching.Decoder",
        "Tavimo.Game.Dialogs.QuitPopup.LeaveApp",
        "Tavimo.Game.Data.CatalogueLoader.AssetSource",
        "Tavimo.Game.Data.SaveRecordJson.writer",  // a reused writer, emptied for every save
        "Tavimo.Game.Data.GameManager+SaveBuffers.Base64",
        "Tavimo.Game.Layouts.PlaySceneLayout.addOns", // the scene's add-ons, found once
        "Tavimo.Game.Framework.KelUnitRegistry.discovered", // the units' types, found once
        "Tavimo.Game.Promo.RelatedAppsManager.signatureQuery", // one stream step's scratch, per thread
        "Tavimo.Game.GameRun.State",
        "Tavimo.Game.Texts.UiText.culture", // the culture of the language last asked for, looked up again when it changes
    ];

    [Fact]
    public void Every_static_a_run_can_change_lives_in_the_game_state()
    {
        var loose = MutableStatics.Outside(typeof(GameRun).Assembly, HostSettings);
        Assert.Empty(loose);
    }
}
