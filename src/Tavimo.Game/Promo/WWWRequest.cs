using System.Collections;
using Tavimo.Engine.Core;
using Tavimo.Engine.Logging;
using Tavimo.Engine.Scenes;
using Tavimo.Engine.Web;
using Tavimo.Game.Framework;

namespace Tavimo.Game.Promo;

/// <summary>Plain GETs run by a helper object that lives across scene loads.</summary>
public sealed class WWWRequest : SingletonTemplate<WWWRequest>
{
    public const string HelperName = "___WWWRequest___";

    private RequestHelper? helper;

    /// <summary>The helper component, created on first use (and again if a reset of the engine took it).</summary>
    public RequestHelper Helper
    {
        get
        {
            if (helper == null)
            {
                var go = new GameObject(HelperName);
                SceneManager.DontDestroyOnLoad(go);
                helper = go.AddComponent<RequestHelper>();
            }
            return helper!;
        }
    }

    /// <summary>
    /// Sends a GET and hands the finished request to the callback, whether it succeeded or not.
    /// The callback must take what it needs before it returns.
    /// </summary>
    public static void GET(string url, Action<WebRequest> callback) =>
        Instance.Helper.StartCoroutine(Instance.Run(url, callback));

    private IEnumerator Run(string url, Action<WebRequest> callback)
    {
        var request = WebRequest.Get(url).Send();
        yield return request;
        try
        {
            callback(request);
        }
        catch (Exception e)
        {
            Log.Error($"web request callback for {url} failed: {e}");
        }
    }

    public sealed class RequestHelper : Component { }
}
