/*
 * Checks the promotional pieces that sit outside the related-apps panel: icon downloads, the
 * tappable game icon and the network watcher. The download tests register PNG bytes on the
 * fixture's local server, start a load, then pump frames until the callbacks or flags show that it
 * has ended. The other two build scene objects on a bare headless host and read back sprites,
 * opened URLs and pause state. Pause state and its event are static, so the network test puts them
 * back itself.
 */
using Tavimo.Engine.App;
using Tavimo.Engine.Core;
using Tavimo.Engine.Rendering;
using Tavimo.Engine.UI;
using Tavimo.Game.Data;
using Tavimo.Game.Promo;

namespace Tavimo.Game.Tests.Promo;

public class AppInfoTests
{
    /// <summary>
    /// Each byte is its index times 7, cut to 8 bits: byte 36 is 252 and byte 37 is 259 - 256 = 3.
    /// Neighbouring bytes differ, so a shifted or swapped channel shows up when pixels are
    /// compared.
    /// </summary>
    private static byte[] Pixels(int w, int h)
    {
        var rgba = new byte[w * h * 4];
        for (var i = 0; i < rgba.Length; i++) rgba[i] = (byte)(i * 7);
        return rgba;
    }

    private static byte[] Picture(int w, int h) => Png.Encode(w, h, Pixels(w, h));

    [Fact]
    public void Three_install_apps_each_get_their_own_icon_when_it_arrives()
    {
        using var f = new PromoFixture();
        f.Server.Serve("/a.png", 200, Picture(3, 2));
        f.Server.Serve("/b.png", 200, Picture(5, 4));
        // The middle address has no route and gets a 404, which proves that one failure neither
        // stops the later icon nor shifts sprites between apps.
        var apps = new[] { f.Url("/a.png"), f.Url("/missing.png"), f.Url("/b.png") }
            .Select(u => new KelAppInfo.InstallApp { icon = u }).ToArray();
        var config = new KelAppInfo.Configuration();

        config.SetInstallApps(apps);

        // The wait covers the missing icon too, so loaded means that the attempt has ended;
        // success is told by icon_spr being non-null.
        Assert.True(f.Pump(() => apps.All(a => a.loaded)));
        Assert.Equal(3, f.Server.Requests.Count);
        Assert.Equal((3, 2), (apps[0].icon_spr!.Rect.Width, apps[0].icon_spr!.Rect.Height));
        Assert.Null(apps[1].icon_spr);
        Assert.Equal(5, apps[2].icon_spr!.Texture.Width);
        Assert.Contains(f.Host.Logs.Lines, l => l.EndsWith(" - " + f.Url("/missing.png"), StringComparison.Ordinal));
    }

    [Fact]
    public void The_same_picture_loaded_twice_is_downloaded_twice()
    {
        using var f = new PromoFixture();
        f.Server.Serve("/a.png", 200, Picture(2, 2));
        var sprites = new List<Sprite?>();

        ImageCaching.LoadImage(f.Url("/a.png"), sprites.Add);
        ImageCaching.LoadImage(f.Url("/a.png"), sprites.Add);

        Assert.True(f.Pump(() => sprites.Count == 2));
        Assert.Equal(2, f.Server.CountPath("/a.png"));
        Assert.All(sprites, s => Assert.Equal(new System.Numerics.Vector2(0.5f, 0.5f), s!.Pivot));
        Assert.Equal(Pixels(2, 2), sprites[0]!.Texture.Pixels);
        Assert.Equal(WWWRequest.HelperName, WWWRequest.Instance.Helper.GameObject.Name);
    }

    /// <summary>
    /// NONE has no picture of its own and falls back to index 0, for the name and the opened
    /// address as well as the sprite.
    /// </summary>
    [Theory]
    [InlineData(TYPE.Ferrola, 0, "Ferrola")]
    [InlineData(TYPE.TavimoStory, 1, "Tavimo Story")]
    [InlineData(TYPE.TavimoCharacter, 2, "Tavimo")]
    [InlineData(TYPE.NONE, 0, "Ferrola")]
    public void An_icon_shows_its_game_or_the_first_one(TYPE type, int index, string name)
    {
        using var host = new Engine.Hosting.HeadlessHost();
        var sprites = Enumerable.Range(0, 3).Select(i => Sprite.Whole(new Texture($"icon{i}", 8, 8))).ToArray();
        var go = new GameObject("Icon");
        var icon = go.AddComponent(new IconData
        {
            Type = type,
            iconSprites = sprites,
            urlInfos = ["https://a.example/0", "https://a.example/1", "https://a.example/2"],
            iconImage = go.AddComponent<Image>(),
            gameName = new GameObject("Name", go.Transform).AddComponent<Text>(),
        });

        icon.Config();
        icon.onClick();

        Assert.Same(sprites[index], icon.iconImage!.Sprite);
        Assert.Equal(name, icon.gameName!.Value);
        Assert.Equal([$"https://a.example/{index}"], host.Urls.Opened);
    }

    [Fact]
    public void Losing_the_network_pauses_behind_the_popup_and_regaining_it_resumes()
    {
        using var host = new Engine.Hosting.HeadlessHost();
        // The flag is static and may carry a value from another test, so it is set here and again
        // in the finally block.
        GameManager.isPause = false;
        var watch = new GameObject("Net").AddComponent<NetworkManager>();
        var changes = new List<bool>();
        NetworkManager.PauseChanged += changes.Add;
        try
        {
            // A second online must leave no trace: the final list [true, false] would gain an
            // entry if this check raised PauseChanged.
            watch.CheckInternetConnection();
            host.RunFor(1f);
            Assert.False(GameManager.isPause);

            Application.InternetReachability = NetworkReachability.NotReachable;
            host.RunFor(0.55f);
            Assert.True(GameManager.isPause);
            Assert.True(watch.networkPopup.ActiveSelf);

            Application.InternetReachability = NetworkReachability.ReachableViaCarrierDataNetwork;
            host.RunFor(0.55f);
            Assert.False(GameManager.isPause);
            Assert.False(watch.networkPopup.ActiveSelf);
            Assert.Equal([true, false], changes);
        }
        finally
        {
            // Removal works although changes.Add makes a new delegate here, because delegates with
            // the same target and method compare equal.
            NetworkManager.PauseChanged -= changes.Add;
            GameManager.isPause = false;
        }
    }
}
