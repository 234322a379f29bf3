/*
 * Starts the endpoints with a fresh recorder and hands both out as one disposable object.
 * StartAsync is the only way in, because the constructor reads the address that Kestrel has bound.
 */
using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.Extensions.Logging;
using Velmar.ContentHost.GameService;

namespace Velmar.ContentHost.Tests.GameService;

/// <summary>The game-service endpoints alone in a Kestrel app on 127.0.0.1, under "/api".</summary>
public sealed class GameServiceHost : IAsyncDisposable
{
    private readonly WebApplication m_App;

    private GameServiceHost(WebApplication app, GameServiceRecorder recorder)
    {
        m_App = app;
        Recorder = recorder;
        // With port 0 the real port is known only once the app has started, so this must run after
        // app.StartAsync.
        BaseUrl = app.Urls.First().TrimEnd('/');
    }

    public GameServiceRecorder Recorder { get; }
    public string BaseUrl { get; }

    public static async Task<GameServiceHost> StartAsync()
    {
        var builder = WebApplication.CreateSlimBuilder();
        // Port 0 lets the system pick a free one, so hosts can run side by side.
        builder.WebHost.UseKestrel(o => o.Listen(IPAddress.Loopback, 0));
        builder.Logging.ClearProviders();
        var app = builder.Build();
        var recorder = new GameServiceRecorder();
        app.MapGroup("/api").MapGameService(recorder);
        await app.StartAsync();
        return new GameServiceHost(app, recorder);
    }

    public async ValueTask DisposeAsync()
    {
        Recorder.Reset();
        await m_App.DisposeAsync();
    }
}
