using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Velmar.ContentHost;

namespace Velmar.Client.Tests.Reown;

/// <summary>
/// A JSON-RPC relay on 127.0.0.1 in front of a local chain that answers every gas estimate with HTTP 503 (a failed
/// transport, as a flaky RPC provider gives) and hands every other call to the chain unchanged.
/// </summary>
internal sealed class RpcEstimateOutage : IDisposable
{
    private static readonly HttpClient s_Http = new();
    private readonly ContentServer m_Server = new(Array.Empty<ContentRoot>());

    public RpcEstimateOutage(string chainRpc)
    {
        m_Server.MapEndpoints(e => e.MapPost("/", async (HttpContext ctx) =>
        {
            string body = await new StreamReader(ctx.Request.Body, Encoding.UTF8).ReadToEndAsync();
            if (body.Contains("\"eth_estimateGas\"", StringComparison.Ordinal))
            {
                Interlocked.Increment(ref m_Refused);
                ctx.Response.StatusCode = StatusCodes.Status503ServiceUnavailable;
                return;
            }
            using var answer = await s_Http.PostAsync(chainRpc, new StringContent(body, Encoding.UTF8, "application/json"));
            ctx.Response.StatusCode = (int)answer.StatusCode;
            ctx.Response.ContentType = "application/json";
            await ctx.Response.WriteAsync(await answer.Content.ReadAsStringAsync());
        }));
        m_Server.Start();
    }

    private int m_Refused;

    public string Url => m_Server.BaseAddress.AbsoluteUri;

    /// <summary>Gas estimates refused so far.</summary>
    public int Refused => Volatile.Read(ref m_Refused);

    public void Dispose() => m_Server.Dispose();
}
