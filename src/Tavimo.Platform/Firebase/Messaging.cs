namespace Tavimo.Platform.Firebase;

/// <summary>A push message as the messaging service delivers it.</summary>
public sealed record PushMessage(string From, string MessageId, string Title, string Body, IReadOnlyDictionary<string, string> Data);

/// <summary>The push-messaging service: a registration token and incoming messages.</summary>
public interface IMessaging
{
    event Action<string>? TokenReceived;

    event Action<PushMessage>? MessageReceived;

    /// <summary>Delivers a registration token to the subscribers (the desktop has no push service of its own).</summary>
    void RaiseToken(string token);

    void RaiseMessage(PushMessage message);
}

/// <summary>Raises token and message events only when told to; nothing arrives on its own on a desktop.</summary>
public sealed class LocalMessaging : IMessaging
{
    public event Action<string>? TokenReceived;

    public event Action<PushMessage>? MessageReceived;

    public void RaiseToken(string token) => TokenReceived?.Invoke(token);

    public void RaiseMessage(PushMessage message) => MessageReceived?.Invoke(message);
}
