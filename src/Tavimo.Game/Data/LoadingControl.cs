using System.Collections;
using Tavimo.Engine.Core;
using Tavimo.Engine.Scenes;
using Tavimo.Engine.Timing;
using Tavimo.Engine.UI;
using Tavimo.Game.Ads;
using Tavimo.Game.Analytics;
using Tavimo.Game.Framework;

namespace Tavimo.Game.Data;

/// <summary>
/// The loading scene's controller: loads the saved game and the catalogue, reads the tutorial,
/// prepares the play scene in the background with its activation held back, fills the bar over
/// two seconds, waits (at most five seconds from the start of the fill) for the first
/// advertisement, and lets the play scene appear once the advertisement step is over.
/// </summary>
public sealed class LoadingControl : Component
{
    public Image? loadingBar;

    /// <summary>The background load of the play scene, once begun.</summary>
    public SceneLoad? PlaySceneLoad { get; private set; }

    protected override void Awake() => GameManager.instance?.LoadDataSaved();

    protected override void Start() => StartCoroutine(LoadRoutine());

    /// <summary>The tutorial script; already read (and checked) with the catalogue, before the saved record.</summary>
    public void LoadTutorial()
    {
        if (GameManager.listTutorial.Count == 0) GameManager.LoadTutorial();
    }

    private IEnumerator LoadRoutine()
    {
        KelGame.Get<KelAnalytics>()?.LastLogin();
        LoadTutorial();
        PlaySceneLoad = SceneManager.LoadSceneAsync(GameApp.PlaySceneName);
        PlaySceneLoad.AllowSceneActivation = false;
        var t = 0f;
        while (t < 2f)
        {
            t += Time.DeltaTime;
            if (loadingBar is not null) loadingBar.FillAmount = t * 0.5f;
            yield return null;
        }
        while (!(KelGame.Get<KelAdsManager>()?.isFirstAdLoaded() ?? false) && t <= 5f)
        {
            t += Time.DeltaTime;
            yield return null;
        }
        var load = PlaySceneLoad;
        var ads = KelGame.Get<KelAdsManager>();
        if (ads is null) load.AllowSceneActivation = true;
        else ads.ShowFistTimeAd(() => load.AllowSceneActivation = true);
    }
}
