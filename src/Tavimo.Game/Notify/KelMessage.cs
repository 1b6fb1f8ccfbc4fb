/*
 * Connects the push messaging service to two logging handlers: Init subscribes them and OnDestroy
 * removes them again.
 */
using Tavimo.Engine.Logging;
using Tavimo.Game.Framework;
using Tavimo.Platform;
using Tavimo.Platform.Firebase;

namespace Tavimo.Game.Notify;

/// <summary>Listens to push messaging and notes each token and message in the log; the token itself is never written.</summary>
[KelUnit(80)]
public sealed class KelMessage : BaseKelUnit
{
    /// <summary>
    /// The instance the handlers were added to, kept so that they are removed from that same
    /// object; null while nothing is subscribed.
    /// </summary>
    private IMessaging? subscribed;

    public override void Init()
    {
        // Dropping an earlier subscription first keeps a repeated Init from logging each event
        // twice.
        Unsubscribe();
        subscribed = PlatformServices.Messaging;
        subscribed.TokenReceived += OnTokenReceived;
        subscribed.MessageReceived += OnMessageReceived;
    }

    protected override void OnDestroy() => Unsubscribe();

    private void Unsubscribe()
    {
        if (subscribed is null) return;
        subscribed.TokenReceived -= OnTokenReceived;
        subscribed.MessageReceived -= OnMessageReceived;
        subscribed = null;
    }

    public void OnTokenReceived(string token) => Log.Debug("Received Registration Token: ");

    public void OnMessageReceived(PushMessage message) => Log.Debug("Received a new message from: " + message.From);
}
