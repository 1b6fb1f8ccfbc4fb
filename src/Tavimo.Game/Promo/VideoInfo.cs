/*
 * Describes video streams by their numeric format code, so that a code can be turned into
 * container, picture height, audio and stream kind without opening the stream. The Defaults table
 * holds one VideoInfo per known code, and a dictionary built from it once, when the type
 * initializes, answers Lookup. A code missing from the table gives null there, and UnknownFormat
 * makes a neutral record that still carries the code. Format fields are fixed at construction,
 * while address, title and decryption flag can be set later inside the assembly. Table rows are
 * shared by everything that reads them, so Copy gives a separate record to fill in for one video.
 */
namespace Tavimo.Game.Promo;

/// <summary>
/// Unknown is 4, not 0, so a default value of this enum reads as Mobile. Code with no known
/// container has to pass Unknown explicitly, as UnknownFormat does.
/// </summary>
public enum VideoType { Mobile = 0, Flash = 1, Mp4 = 2, WebM = 3, Unknown = 4 }

/// <summary>
/// A default value reads as Aac, not Unknown. In the table, Unknown marks the video-only rows, but
/// also the audio rows 325 and 328, so it does not by itself mean that a stream is silent.
/// </summary>
public enum AudioType { Aac = 0, Mp3 = 1, Opus = 2, Vorbis = 3, Unknown = 4 }

/// <summary>
/// Tells which tracks a stream carries. None stands for audio and video muxed together, and the 3D
/// and live rows use it too; UnknownFormat also sets it, so None proves a muxed stream only for a
/// code found in the table.
/// </summary>
public enum AdaptiveType { None = 0, Audio = 1, Video = 2, Audio_Video = 3 }

/// <summary>One stream of a trailer video: its container and picture lines from the format table, and where to fetch it.</summary>
public sealed class VideoInfo
{
    /// <summary>
    /// Stores the values unchecked. Resolution and audioBitrate are both int and the table rows
    /// pass them by position, so swapping the two still compiles and gives a wrong row.
    /// </summary>
    public VideoInfo(int formatCode, VideoType videoType, int resolution, bool is3D, AudioType audioType, int audioBitrate, AdaptiveType adaptiveType)
    {
        FormatCode = formatCode;
        VideoType = videoType;
        Resolution = resolution;
        Is3D = is3D;
        AudioType = audioType;
        AudioBitrate = audioBitrate;
        AdaptiveType = adaptiveType;
    }

    /// <summary>
    /// The only field that tells every row apart: 136 and 298 are both 720-line MP4 video-only
    /// rows, equal in all but this code.
    /// </summary>
    public int FormatCode { get; }
    public VideoType VideoType { get; }
    /// <summary>
    /// Picture height in lines. It is 0 in the adaptive audio rows, in the muxed row 13 and in
    /// UnknownFormat, so test AdaptiveType, not a zero here, to find audio-only streams.
    /// </summary>
    public int Resolution { get; }
    public bool Is3D { get; }
    public AudioType AudioType { get; }
    /// <summary>
    /// 0 where the table gives no figure: the video-only rows and row 13, which does name an audio
    /// codec.
    /// </summary>
    public int AudioBitrate { get; }
    public AdaptiveType AdaptiveType { get; }
    /// <summary>
    /// Empty until code in this assembly sets it. Setting it on an object returned by Lookup would
    /// change the shared table row for all later readers, so set it on a Copy; the same goes for
    /// Title and RequiresDecryption.
    /// </summary>
    public string DownloadUrl { get; internal set; } = "";
    public string Title { get; internal set; } = "";
    public bool RequiresDecryption { get; internal set; }

    /// <summary>The record of a format code the table does not know.</summary>
    public static VideoInfo UnknownFormat(int formatCode) =>
        new(formatCode, VideoType.Unknown, 0, false, AudioType.Unknown, 0, AdaptiveType.None);

    /// <summary>
    /// Carries over the seven constructor values only. The new record starts with an empty
    /// DownloadUrl and Title and with RequiresDecryption false, even if this one has them set.
    /// </summary>
    internal VideoInfo Copy() => new(FormatCode, VideoType, Resolution, Is3D, AudioType, AudioBitrate, AdaptiveType);

    /// <summary>
    /// Row 22 gives "itag 22 Mp4 720p" and audio row 140 gives "itag 140 Mp4 0p". The 3D flag and
    /// the audio do not show.
    /// </summary>
    public override string ToString() => $"itag {FormatCode} {VideoType} {Resolution}p";

    /// <summary>The video site's format codes (itags) with their container, lines, 3D flag and audio.</summary>
    public static readonly IReadOnlyList<VideoInfo> Defaults =
    [
        // Muxed audio and video.
        new(5, VideoType.Flash, 240, false, AudioType.Mp3, 64, AdaptiveType.None),
        new(6, VideoType.Flash, 270, false, AudioType.Mp3, 64, AdaptiveType.None),
        new(13, VideoType.Mobile, 0, false, AudioType.Aac, 0, AdaptiveType.None),
        new(17, VideoType.Mobile, 144, false, AudioType.Aac, 24, AdaptiveType.None),
        new(18, VideoType.Mp4, 360, false, AudioType.Aac, 96, AdaptiveType.None),
        new(22, VideoType.Mp4, 720, false, AudioType.Aac, 192, AdaptiveType.None),
        new(34, VideoType.Flash, 360, false, AudioType.Aac, 128, AdaptiveType.None),
        new(35, VideoType.Flash, 480, false, AudioType.Aac, 128, AdaptiveType.None),
        new(36, VideoType.Mobile, 240, false, AudioType.Aac, 38, AdaptiveType.None),
        new(37, VideoType.Mp4, 1080, false, AudioType.Aac, 192, AdaptiveType.None),
        new(38, VideoType.Mp4, 3072, false, AudioType.Aac, 192, AdaptiveType.None),
        new(43, VideoType.WebM, 360, false, AudioType.Vorbis, 128, AdaptiveType.None),
        new(44, VideoType.WebM, 480, false, AudioType.Vorbis, 128, AdaptiveType.None),
        new(45, VideoType.WebM, 720, false, AudioType.Vorbis, 192, AdaptiveType.None),
        new(46, VideoType.WebM, 1080, false, AudioType.Vorbis, 192, AdaptiveType.None),
        new(59, VideoType.Mp4, 480, false, AudioType.Aac, 128, AdaptiveType.None),
        new(78, VideoType.Mp4, 480, false, AudioType.Aac, 128, AdaptiveType.None),

        // 3D.
        new(82, VideoType.Mp4, 360, true, AudioType.Aac, 96, AdaptiveType.None),
        new(83, VideoType.Mp4, 240, true, AudioType.Aac, 96, AdaptiveType.None),
        new(84, VideoType.Mp4, 720, true, AudioType.Aac, 152, AdaptiveType.None),
        new(85, VideoType.Mp4, 520, true, AudioType.Aac, 152, AdaptiveType.None),
        new(100, VideoType.WebM, 360, true, AudioType.Vorbis, 128, AdaptiveType.None),
        new(101, VideoType.WebM, 360, true, AudioType.Vorbis, 192, AdaptiveType.None),
        new(102, VideoType.WebM, 720, true, AudioType.Vorbis, 192, AdaptiveType.None),

        // Live streams.
        new(91, VideoType.Mp4, 144, false, AudioType.Aac, 48, AdaptiveType.None),
        new(92, VideoType.Mp4, 240, false, AudioType.Aac, 48, AdaptiveType.None),
        new(93, VideoType.Mp4, 360, false, AudioType.Aac, 128, AdaptiveType.None),
        new(94, VideoType.Mp4, 480, false, AudioType.Aac, 128, AdaptiveType.None),
        new(95, VideoType.Mp4, 720, false, AudioType.Aac, 256, AdaptiveType.None),
        new(96, VideoType.Mp4, 1080, false, AudioType.Aac, 256, AdaptiveType.None),
        new(132, VideoType.Mp4, 240, false, AudioType.Aac, 48, AdaptiveType.None),
        new(151, VideoType.Mp4, 72, false, AudioType.Aac, 24, AdaptiveType.None),

        // Adaptive video.
        new(133, VideoType.Mp4, 240, false, AudioType.Unknown, 0, AdaptiveType.Video),
        new(134, VideoType.Mp4, 360, false, AudioType.Unknown, 0, AdaptiveType.Video),
        new(135, VideoType.Mp4, 480, false, AudioType.Unknown, 0, AdaptiveType.Video),
        new(136, VideoType.Mp4, 720, false, AudioType.Unknown, 0, AdaptiveType.Video),
        new(137, VideoType.Mp4, 1080, false, AudioType.Unknown, 0, AdaptiveType.Video),
        new(138, VideoType.Mp4, 2160, false, AudioType.Unknown, 0, AdaptiveType.Video),
        new(160, VideoType.Mp4, 144, false, AudioType.Unknown, 0, AdaptiveType.Video),
        new(212, VideoType.Mp4, 480, false, AudioType.Unknown, 0, AdaptiveType.Video),
        new(264, VideoType.Mp4, 1440, false, AudioType.Unknown, 0, AdaptiveType.Video),
        new(298, VideoType.Mp4, 720, false, AudioType.Unknown, 0, AdaptiveType.Video),
        new(299, VideoType.Mp4, 1080, false, AudioType.Unknown, 0, AdaptiveType.Video),
        new(266, VideoType.Mp4, 2160, false, AudioType.Unknown, 0, AdaptiveType.Video),

        // Adaptive audio.
        new(139, VideoType.Mp4, 0, false, AudioType.Aac, 48, AdaptiveType.Audio),
        new(140, VideoType.Mp4, 0, false, AudioType.Aac, 128, AdaptiveType.Audio),
        new(141, VideoType.Mp4, 0, false, AudioType.Aac, 256, AdaptiveType.Audio),
        new(256, VideoType.Mp4, 0, false, AudioType.Aac, 192, AdaptiveType.Audio),
        new(258, VideoType.Mp4, 0, false, AudioType.Aac, 384, AdaptiveType.Audio),
        new(325, VideoType.Mp4, 0, false, AudioType.Unknown, 384, AdaptiveType.Audio),
        new(328, VideoType.Mp4, 0, false, AudioType.Unknown, 384, AdaptiveType.Audio),

        // Adaptive video, WebM.
        new(167, VideoType.WebM, 360, false, AudioType.Unknown, 0, AdaptiveType.Video),
        new(168, VideoType.WebM, 480, false, AudioType.Unknown, 0, AdaptiveType.Video),
        new(169, VideoType.WebM, 720, false, AudioType.Unknown, 0, AdaptiveType.Video),
        new(170, VideoType.WebM, 1080, false, AudioType.Unknown, 0, AdaptiveType.Video),
        new(218, VideoType.WebM, 480, false, AudioType.Unknown, 0, AdaptiveType.Video),
        new(219, VideoType.WebM, 480, false, AudioType.Unknown, 0, AdaptiveType.Video),
        new(278, VideoType.WebM, 144, false, AudioType.Unknown, 0, AdaptiveType.Video),
        new(242, VideoType.WebM, 240, false, AudioType.Unknown, 0, AdaptiveType.Video),
        new(243, VideoType.WebM, 360, false, AudioType.Unknown, 0, AdaptiveType.Video),
        new(244, VideoType.WebM, 480, false, AudioType.Unknown, 0, AdaptiveType.Video),
        new(245, VideoType.WebM, 480, false, AudioType.Unknown, 0, AdaptiveType.Video),
        new(246, VideoType.WebM, 480, false, AudioType.Unknown, 0, AdaptiveType.Video),
        new(247, VideoType.WebM, 720, false, AudioType.Unknown, 0, AdaptiveType.Video),
        new(248, VideoType.WebM, 1080, false, AudioType.Unknown, 0, AdaptiveType.Video),
        new(271, VideoType.WebM, 1440, false, AudioType.Unknown, 0, AdaptiveType.Video),
        new(272, VideoType.WebM, 2160, false, AudioType.Unknown, 0, AdaptiveType.Video),
        new(302, VideoType.WebM, 720, false, AudioType.Unknown, 0, AdaptiveType.Video),
        new(303, VideoType.WebM, 1080, false, AudioType.Unknown, 0, AdaptiveType.Video),
        new(308, VideoType.WebM, 1440, false, AudioType.Unknown, 0, AdaptiveType.Video),
        new(313, VideoType.WebM, 2160, false, AudioType.Unknown, 0, AdaptiveType.Video),
        new(315, VideoType.WebM, 2160, false, AudioType.Unknown, 0, AdaptiveType.Video),

        // Adaptive audio, WebM.
        new(171, VideoType.WebM, 0, false, AudioType.Vorbis, 128, AdaptiveType.Audio),
        new(172, VideoType.WebM, 0, false, AudioType.Vorbis, 192, AdaptiveType.Audio),
    ];

    /// <summary>
    /// Must stay below Defaults: static initializers run in textual order, and placed above it
    /// BuildIndex would find Defaults still null and the type would fail to initialize.
    /// </summary>
    private static readonly Dictionary<int, VideoInfo> ByItag = BuildIndex();

    private static Dictionary<int, VideoInfo> BuildIndex()
    {
        var index = new Dictionary<int, VideoInfo>(Defaults.Count);
        // Add throws on a repeated key, so a format code entered twice in Defaults makes type
        // initialization fail instead of one row silently replacing the other. The index holds the
        // same objects as the list, not copies.
        foreach (var row in Defaults) index.Add(row.FormatCode, row);
        return index;
    }

    /// <summary>
    /// Lookup(22) returns the shared 720-line MP4 row; a code outside the table returns null, which
    /// the caller has to handle.
    /// </summary>
    public static VideoInfo? Lookup(int formatCode) => ByItag.GetValueOrDefault(formatCode);
}
