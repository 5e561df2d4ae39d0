/*
 * Turns the GET and POST events raised on NetAction into HTTP requests. Initial hooks the two
 * handlers and Destroy unhooks them. Each event starts its own enumerator through TimerMgr, which
 * sends the request, yields until it has ended and then raises the answer on
 * NetAction.OnResMessage, so several requests can be under way at once.
 */
using System.Collections;
using System.Text;
using Engine.Logging;
using Engine.Net;
using Engine.Runtime;

namespace Downloader;

/// <summary>Sends the logic's GET and POST requests, each as its own frame task, and raises the answers on <see cref="NetAction"/>.</summary>
public class NetControl
{
    /// <summary>The current world's request service, made on first use.</summary>
    public static NetControl Instance => World.Current.State.Get<NetControl>();

    /// <summary>Subscribes to the request events; each further call subscribes once more.</summary>
    public void Initial()
    {
        NetAction.OnGet += Get;
        NetAction.OnPost += Post;
    }

    /// <summary>
    /// Removes one subscription of each handler, so every Initial needs its own Destroy. Requests
    /// already started are left to run and still raise their answers.
    /// </summary>
    public void Destroy()
    {
        NetAction.OnGet -= Get;
        NetAction.OnPost -= Post;
    }

    private void Get(string strUrl) => TimerMgr.Run(_Get(strUrl));

    private void Post(string strUrl, string strJson)
    {
        Log.Info(string.Format("NetMod {0} Post Value {1}", strUrl, strJson));
        TimerMgr.Run(_Post(strUrl, strJson));
    }

    private IEnumerator _Get(string strUrl)
    {
        // Disposed when the enumerator ends, which is after the handlers below have run.
        using var request = HttpCall.Get(strUrl);
        yield return request.Send();
        if (request.IsHttpError || request.IsNetworkError)
        {
            Log.Error("NetMod Get Error : " + request.Error + "  URL:" + strUrl);
            // Carries the URL as it was asked for, while a success carries the request's own Url.
            NetAction.OnResErrorMessage?.Invoke(strUrl);
        }
        else
        {
            var body = request.Text;
            Log.Info("NetMod Get Success : " + body + "  URL:" + strUrl);
            NetAction.OnResMessage?.Invoke(request.Url, body);
        }
    }

    private IEnumerator _Post(string strUrl, string strJson)
    {
        using var request = GeneratorPostWebRequest(strUrl);
        // Null or empty text leaves Body as the new request has it.
        if (!string.IsNullOrEmpty(strJson))
        {
            request.Body = new UTF8Encoding(encoderShouldEmitUTF8Identifier: false).GetBytes(strJson);
        }

        yield return request.Send();
        if (request.IsHttpError || request.IsNetworkError)
        {
            Log.Error("NetMod Post Error : " + request.Error);
        }
        else
        {
            var body = request.Text;
            Log.Info("NetMod Post Success : " + body);
            NetAction.OnResMessage?.Invoke(request.Url, body);
        }
    }

    private static HttpCall GeneratorPostWebRequest(string strUrl)
    {
        var request = HttpCall.Post(strUrl);
        request.SetRequestHeader("content-type", "application/json");
        request.SetRequestHeader("platform", "1000");
        request.SetRequestHeader("version", "1000");
        // The body goes out with the headers instead of waiting for the server's "100 Continue".
        request.ExpectContinue = false;
        return request;
    }
}
