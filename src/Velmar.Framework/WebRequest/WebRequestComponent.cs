/*
 * Sends GET requests and reports each outcome through two events shared by all callers.
 * AddWebRequest numbers the request, hooks its completion and sends it; the completion handler
 * raises one of the two events and then disposes the request. Subscribers tell their own requests
 * apart by the serial id or the user data passed in.
 */
using Velmar.Engine;

namespace Velmar.Framework;

public sealed class WebRequestSuccessEventArgs(int serialId, string webRequestUri, byte[] responseBytes, object? userData) : EventArgs
{
    public int SerialId { get; } = serialId;
    public string WebRequestUri { get; } = webRequestUri;
    public object? UserData { get; } = userData;
    /// <summary>
    /// Hands out the same array on each call, so a change made by one subscriber is seen by the
    /// others.
    /// </summary>
    public byte[] GetWebResponseBytes() => responseBytes;
}

public sealed class WebRequestFailureEventArgs(int serialId, string webRequestUri, string errorMessage, object? userData) : EventArgs
{
    public int SerialId { get; } = serialId;
    public string WebRequestUri { get; } = webRequestUri;
    public string ErrorMessage { get; } = errorMessage;
    public object? UserData { get; } = userData;
}

/// <summary>The framework's web requests: GET an address, then a success or a failure event on the main loop.</summary>
public sealed class WebRequestComponent : FrameworkComponent
{
    private int m_Serial;

    public float Timeout = 30f;

    public event EventHandler<WebRequestSuccessEventArgs>? WebRequestSuccess;
    public event EventHandler<WebRequestFailureEventArgs>? WebRequestFailure;

    /// <summary>Starts a GET of <paramref name="webRequestUri"/>; returns the request's serial id.</summary>
    public int AddWebRequest(string webRequestUri, object? userData = null)
    {
        // Incremented before use, so the first id is 1.
        int serial = ++m_Serial;
        var request = WebRequest.Get(webRequestUri);
        // Rounded up to a whole number: 0.5 becomes 1, where a plain cast would give 0. A later
        // change of the field affects only later requests.
        request.Timeout = (int)Math.Ceiling(Timeout);
        request.Completed += r =>
        {
            // The finally disposes the request even when a subscriber throws.
            try
            {
                if (r.IsSuccess) WebRequestSuccess?.Invoke(this, new WebRequestSuccessEventArgs(serial, webRequestUri, r.Data, userData));
                else WebRequestFailure?.Invoke(this, new WebRequestFailureEventArgs(serial, webRequestUri, r.Error ?? r.Result.ToString(), userData));
            }
            finally { r.Dispose(); }
        };
        request.Send();
        return serial;
    }
}

public static class GameEntryWebRequest
{
    extension(GameEntry)
    {
        public static WebRequestComponent? WebRequest => GameEntry.GetComponent<WebRequestComponent>();
    }
}
