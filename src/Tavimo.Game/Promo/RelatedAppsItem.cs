using System.Numerics;
using Tavimo.Engine.Core;
using Tavimo.Engine.Logging;
using Tavimo.Engine.Mathx;
using Tavimo.Engine.UI;
using Tavimo.Game.Layouts;
using Tavimo.Platform.Video;

namespace Tavimo.Game.Promo;

/// <summary>One card of the related-apps panel: a looping trailer over a spinner, and a tap that opens the store.</summary>
public sealed class RelatedAppsItem : Component
{
    public IVideoPlayer vPlayer = null!;
    public RawImage rImg = null!;
    public Image iLoading = null!;

    private RelatedAppInfoModule? _appInfo;

    /// <summary>The catalogue entry shown; none on a placeholder card.</summary>
    public RelatedAppInfoModule? AppInfo
    {
        get => _appInfo;
        set => _appInfo = value;
    }

    /// <summary>The panel's card: a frame, the video picture, the spinner over it and a button over all.</summary>
    public static RelatedAppsItem Build(Transform parent)
    {
        var frame = Ui.Image(parent, "RelatedAppsItem", "panel", Vector2.Zero, new Vector2(216, 288), Ui.Soft, ImageType.Sliced);
        var video = new GameObject("Video", frame.Transform);
        video.Transform.LocalPosition = new Vector3(0, 0, 0);
        var raw = video.AddComponent<RawImage>();
        raw.Size = new Vector2(200, 272);
        raw.Color = Color.White;
        raw.RaycastTarget = false;
        var spinner = Ui.Image(frame.Transform, "Spinner", "spinner", Vector2.Zero, new Vector2(64, 64));
        spinner.RaycastTarget = false;
        // The player exists from the start: the panel stays hidden until game over, so its cards
        // are not awake yet when their trailers arrive.
        var item = frame.GameObject.AddComponent(new RelatedAppsItem { rImg = raw, iLoading = spinner, vPlayer = VideoPlayers.Create() });
        frame.GameObject.AddComponent<Button>().AddListener(item.OnClick);
        return item;
    }

    protected override void Awake()
    {
        vPlayer ??= VideoPlayers.Create();
    }

    protected override void OnEnable()
    {
        if (iLoading != null) iLoading.Enabled = true;
    }

    protected override void Update()
    {
        if (iLoading != null) iLoading.Transform.LocalRotation -= 2f;
    }

    protected override void OnDestroy()
    {
        vPlayer.PrepareCompleted -= OnPrepared;
        vPlayer.ErrorReceived -= OnError;
        vPlayer.Dispose();
    }

    public void OnClick()
    {
        if (AppInfo is null) return;
        RelatedAppsManager.OpenGooglePlay((AppInfo.StoreUrl ?? "").Replace(RelatedAppsManager.cutUrl, "", StringComparison.Ordinal));
    }

    public void PlayVideo()
    {
        vPlayer.Prepare();
        vPlayer.PrepareCompleted += OnPrepared;
        vPlayer.ErrorReceived += OnError;
    }

    private void OnPrepared(IVideoPlayer player)
    {
        if (IsDestroyed) return;
        iLoading.Enabled = false;
        rImg.Texture = player.Texture;
        player.Play();
        player.IsLooping = true;
    }

    private void OnError(IVideoPlayer player, string message) => Log.Debug("Không thể play video " + message);
}
