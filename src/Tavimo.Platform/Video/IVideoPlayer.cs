using Tavimo.Engine.Rendering;

namespace Tavimo.Platform.Video;

/// <summary>
/// Plays a local MP4 file into a texture. Events are raised on the main thread, never from inside
/// the call that caused them, so a caller may subscribe right after <see cref="Prepare"/>.
/// </summary>
public interface IVideoPlayer : IDisposable
{
    /// <summary>Path of the local file to play.</summary>
    string Url { get; set; }

    Texture Texture { get; }

    bool IsLooping { get; set; }

    bool IsPrepared { get; }

    bool IsPlaying { get; }

    event Action<IVideoPlayer>? PrepareCompleted;

    /// <summary>The file could not be played; the text says why.</summary>
    event Action<IVideoPlayer, string>? ErrorReceived;

    void Prepare();

    void Play();

    void Stop();
}

/// <summary>Where players come from; tests put in a scripted factory.</summary>
public static class VideoPlayers
{
    public static Func<IVideoPlayer> Factory { get => PlatformState.Current.VideoPlayerFactory; set => PlatformState.Current.VideoPlayerFactory = value; }

    public static IVideoPlayer Create() => Factory();
}
