using System.Numerics;
using Tavimo.Engine.Core;
using Tavimo.Engine.Logging;
using Tavimo.Engine.Mathx;
using Tavimo.Engine.UI;
using Tavimo.Game.Layouts;
using Tavimo.Platform.Video;
using Tavimo.Game.Texts;

namespace Tavimo.Game.Promo;

/// <summary>
/// One card of the related-apps panel: a looping trailer over a spinner, and a tap that opens the
/// store. A card whose trailer cannot come shows the game's name in its place instead of spinning on.
/// </summary>
public sealed class RelatedAppsItem : Component
{
    public IVideoPlayer vPlayer = null!;
    public RawImage rImg = null!;
    public Image iLoading = null!;

    /// <summary>The game's name on the card's screen, shown while the card has no trailer to play.</summary>
    public Text? nameLabel;

    private RelatedAppInfoModule? _appInfo;

    /// <summary>The catalogue entry shown; none on a placeholder card.</summary>
    public RelatedAppInfoModule? AppInfo
    {
        get => _appInfo;
        set
        {
            if (ReferenceEquals(_appInfo, value)) return;
            _appInfo = value;
            // Another game on a reused card: what was known about the last one's trailer is not about this one.
            unavailable = notThisTime = null;
            stillLogged = false;
            ShowLook();
        }
    }

    public static readonly Vector2 CardSize = new(208, 220);

    /// <summary>
    /// The panel's card: a light frame with the trailer on a dark rounded screen (16:9, the
    /// player's picture), the spinner over it, a play pill below, and a button over all.
    /// </summary>
    public static RelatedAppsItem Build(Transform parent)
    {
        var frame = Ui.Image(parent, "RelatedAppsItem", "panel", Vector2.Zero, CardSize, Ui.Soft, ImageType.Sliced);
        // The panel's scroll fades cards that leave its viewport through this.
        frame.GameObject.AddComponent<CanvasGroup>();
        var screen = Ui.Image(frame.Transform, "Screen", "panel", new Vector2(0, 40), new Vector2(192, 116), Ui.Ink, ImageType.Sliced);
        screen.RaycastTarget = false;
        var video = new GameObject("Video", screen.Transform);
        video.Transform.LocalPosition = new Vector3(0, 1, 0);
        var raw = video.AddComponent<RawImage>();
        raw.Size = new Vector2(156, 88);
        raw.Color = Color.White;
        raw.RaycastTarget = false;
        var spinner = Ui.Image(screen.Transform, "Spinner", "spinner", Vector2.Zero, new Vector2(56, 56));
        spinner.RaycastTarget = false;
        // Inset from the screen's rounded corners, so a long name wraps clear of them.
        var name = Ui.Label(screen.Transform, "Name", "", Vector2.Zero, new Vector2(164, 92), 28, Ui.Soft, bold: true);
        name.Enabled = false;
        var pill = Ui.Image(frame.Transform, "Pill", "button_green", new Vector2(0, -62), new Vector2(160, 58), type: ImageType.Sliced);
        pill.RaycastTarget = false;
        Ui.Label(pill.Transform, "Caption", new TextKey("promo.play"), new Vector2(0, 3), new Vector2(140, 44), 26, Color.White, bold: true);
        // The player exists from the start: the panel stays hidden until game over, so its cards
        // are not awake yet when their trailers arrive.
        var item = frame.GameObject.AddComponent(new RelatedAppsItem { rImg = raw, iLoading = spinner, nameLabel = name, vPlayer = VideoPlayers.Create() });
        frame.GameObject.AddComponent<Button>().AddListener(item.OnClick);
        return item;
    }

    protected override void Awake()
    {
        vPlayer ??= VideoPlayers.Create();
    }

    protected override void OnEnable()
    {
        if (iLoading != null) iLoading.Enabled = StillReason is null;
    }

    /// <summary>The name the card shows without a trailer: the catalogue's, else the store page's package name.</summary>
    public string Title
    {
        get
        {
            if (AppInfo is null) return "";
            if (!string.IsNullOrWhiteSpace(AppInfo.AppName)) return AppInfo.AppName.Trim();
            return (AppInfo.StoreUrl ?? "").Replace(RelatedAppsManager.cutUrl, "", StringComparison.Ordinal).Trim();
        }
    }

    // Why no trailer comes for good in this run (the fetch gave up), and why not in this opening
    // of the panel (the player failed, or the wait ran out); the first reason found is logged.
    private string? unavailable;
    private string? notThisTime;
    private bool stillLogged;

    /// <summary>Why the card shows its name rather than a trailer; null while it plays or waits for one.</summary>
    public string? StillReason => showingVideo ? null : unavailable ?? notThisTime;

    private bool showingVideo;

    /// <summary>How long the card has spun in view in this opening of the panel.</summary>
    public float SpinnerSeconds { get; set; }

    /// <summary>The trailer will not come in this run: the card shows the game's name from now on.</summary>
    public void TrailerUnavailable(string reason)
    {
        unavailable ??= reason;
        ShowLook();
    }

    /// <summary>No trailer in this opening of the panel: the card shows the game's name until the next one.</summary>
    public void NoTrailerThisTime(string reason)
    {
        notThisTime ??= reason;
        ShowLook();
    }

    /// <summary>The panel opens again: a card that only waited too long last time gets its spinner back.</summary>
    public void NewOpening()
    {
        notThisTime = null;
        SpinnerSeconds = 0;
        ShowLook();
    }

    private void ShowLook()
    {
        var reason = StillReason;
        if (reason is not null && !stillLogged && AppInfo is not null)
        {
            stillLogged = true;
            Log.Info($"More games: \"{Title}\" shows its name and store button without a trailer: {reason}");
        }
        if (iLoading != null) iLoading.Enabled = !showingVideo && reason is null;
        // Not a frame of an earlier showing left under the name.
        if (rImg != null) rImg.Enabled = reason is null;
        if (nameLabel != null)
        {
            nameLabel.Value = Title;
            nameLabel.Enabled = reason is not null;
        }
    }

    protected override void Update()
    {
        if (iLoading != null) iLoading.Transform.LocalRotation -= 2f;
    }

    // A card that is hidden by any road (its panel closed, the scene torn down) ends its decoder.
    protected override void OnDisable()
    {
        if (IsVideoStarted) StopVideo();
    }

    protected override void OnDestroy()
    {
        IsVideoStarted = false;
        vPlayer.PrepareCompleted -= OnPrepared;
        vPlayer.ErrorReceived -= OnError;
        vPlayer.Dispose();
    }

    public void OnClick()
    {
        if (AppInfo is null) return;
        RelatedAppsManager.OpenGooglePlay((AppInfo.StoreUrl ?? "").Replace(RelatedAppsManager.cutUrl, "", StringComparison.Ordinal));
    }

    /// <summary>Whether <see cref="PlayVideo"/> has run since the last stop: the trailer is being prepared, playing or failed.</summary>
    public bool IsVideoStarted { get; private set; }

    private bool subscribed;

    // The handlers are subscribed once: the panel plays and stops a card each time it scrolls in
    // and out of view, and a handler per start would run the ready step many times over.
    public void PlayVideo()
    {
        IsVideoStarted = true;
        vPlayer.Prepare();
        if (subscribed) return;
        subscribed = true;
        vPlayer.PrepareCompleted += OnPrepared;
        vPlayer.ErrorReceived += OnError;
    }

    /// <summary>Stops the trailer (its decoder ends) and puts the spinner back for the next start.</summary>
    public void StopVideo()
    {
        IsVideoStarted = false;
        showingVideo = false;
        vPlayer.Stop();
        ShowLook();
    }

    private void OnPrepared(IVideoPlayer player)
    {
        if (IsDestroyed || !IsVideoStarted) return;
        showingVideo = true;
        ShowLook();
        rImg.Texture = player.Texture;
        player.Play();
        player.IsLooping = true;
    }

    private void OnError(IVideoPlayer player, string message)
    {
        Log.Debug("Không thể play video " + message);
        // Without a file yet its download is still running: the panel's wait decides about that card.
        if (!IsDestroyed && IsVideoStarted && !string.IsNullOrEmpty(vPlayer.Url)) NoTrailerThisTime("its trailer could not be played (" + message + ")");
    }
}
