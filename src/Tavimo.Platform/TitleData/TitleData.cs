using Tavimo.Engine.Routines;

namespace Tavimo.Platform.TitleData;

/// <summary>Where title data is read: the title's API host, the title id, and the secret key (server mode only).</summary>
public sealed record TitleDataTarget(string ApiBase, string TitleId, string SecretKey);

/// <summary>One title-data call; a routine can yield it. It completes on the main thread.</summary>
public sealed class TitleDataCall : CustomYieldInstruction
{
    public bool IsDone { get; private set; }

    /// <summary>The service answered with a success status.</summary>
    public bool Succeeded { get; private set; }

    /// <summary>The reply's body (the service's JSON envelope) when it succeeded.</summary>
    public string Text { get; private set; } = "";

    public override bool KeepWaiting => !IsDone;

    internal void Complete(bool succeeded, string text)
    {
        Succeeded = succeeded;
        Text = succeeded ? text : "";
        IsDone = true;
    }
}

/// <summary>
/// The title-data store's web API. <c>server</c> mode signs each call with the title's secret key;
/// <c>client</c> mode logs a player in with a custom id kept in the data folder and reads with the
/// session ticket, so a player's copy holds no secret (the client API cannot write title data).
/// </summary>
public interface ITitleData
{
    /// <summary>Reads the keys named in <paramref name="body"/> (the GetTitleData request JSON).</summary>
    TitleDataCall GetTitleData(TitleDataTarget target, byte[] body);

    /// <summary>Writes one entry (the SetTitleData request JSON); server mode only.</summary>
    TitleDataCall SetTitleData(TitleDataTarget target, byte[] body);
}
