using Tavimo.Engine.Logging;

namespace Tavimo.Game.Framework;

/// <summary>
/// Receives the cross-promotion catalogue once the first remote-settings fetch attempt has ended.
/// The related-apps unit implements it and registers with <see cref="CrossPromotionHub"/> (or is
/// simply a unit of the root: units implementing this are found there too).
/// </summary>
public interface ICrossPromotionSink
{
    /// <summary>The fetched values were applied; trailers may play from now on.</summary>
    void MarkFetched() { }

    /// <summary>The "cross_ad_data" text; empty when the backend sent none.</summary>
    void SetCrossAdData(string text);
}

/// <summary>
/// Hands the catalogue to the cross-promotion side. A hand-over made before any sink exists is
/// kept and delivered when one registers, so a slow start of that unit loses nothing.
/// </summary>
public static class CrossPromotionHub
{
    private static ICrossPromotionSink? registered { get => GameRun.State.PromotionSink; set => GameRun.State.PromotionSink = value; }

    public static bool HasPending => PendingText is not null;

    /// <summary>The last hand-over that has not reached a sink yet.</summary>
    public static string? PendingText { get => GameRun.State.PendingPromotion; private set => GameRun.State.PendingPromotion = value; }

    public static bool PendingFetched { get => GameRun.State.PendingPromotionFetched; private set => GameRun.State.PendingPromotionFetched = value; }

    /// <summary>Every hand-over of this run, in order (tests and diagnostics).</summary>
    public static List<string> History => GameRun.State.PromotionHistory;

    public static void Register(ICrossPromotionSink sink)
    {
        registered = sink;
        if (PendingText is null) return;
        var text = PendingText;
        var fetched = PendingFetched;
        PendingText = null;
        PendingFetched = false;
        Deliver(sink, text, fetched);
    }

    public static void Unregister(ICrossPromotionSink sink)
    {
        if (ReferenceEquals(registered, sink)) registered = null;
    }

    /// <summary>Sends the catalogue to the registered sink, or to a unit of the root that is one, or keeps it.</summary>
    public static void HandOver(string text, bool fetched)
    {
        History.Add(text);
        var sink = FindSink();
        if (sink is null)
        {
            PendingText = text;
            PendingFetched = fetched;
            Log.Debug($"cross_ad_data ({text.Length} chars) kept until a cross-promotion unit registers");
            return;
        }
        Deliver(sink, text, fetched);
    }

    private static ICrossPromotionSink? FindSink()
    {
        if (registered is Engine.Core.EngineObject eo && eo.IsDestroyed) registered = null;
        if (registered is not null) return registered;
        var root = KelGame.instance;
        if (root == null) return null;
        foreach (var unit in root.units)
            if (unit is ICrossPromotionSink s && unit != null) return s;
        return null;
    }

    private static void Deliver(ICrossPromotionSink sink, string text, bool fetched)
    {
        try
        {
            if (fetched) sink.MarkFetched();
            sink.SetCrossAdData(text);
        }
        catch (Exception e)
        {
            Log.Error($"cross-promotion hand-over failed: {e}");
        }
    }
}
