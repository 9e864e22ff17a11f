using Baraholka.Sandbox.Common;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace Baraholka.Sandbox;

/// Answers only requests whose Host header names this sandbox: 127.0.0.1 or localhost with the
/// port the request came in on. A web page that rebinds its own name to 127.0.0.1 can reach the
/// port, but its requests still carry its own name, and are refused here with 400.
internal sealed class LoopbackHostCheck
{
    private readonly RequestDelegate _next;
    private readonly ILogger _logger;

    public LoopbackHostCheck(RequestDelegate next, ILogger logger)
    {
        _next = next;
        _logger = logger;
    }

    public Task InvokeAsync(HttpContext context)
    {
        if (NamesThisSandbox(context.Request.Host, context.Connection.LocalPort))
        {
            return _next(context);
        }

        _logger.LogWarning(
            "Refused a request whose Host header {Host} names neither 127.0.0.1 nor localhost with port {Port}",
            LogText.Printable(context.Request.Host.Value ?? ""),
            context.Connection.LocalPort);
        return SandboxResults.Error(StatusCodes.Status400BadRequest, "the Host header must name 127.0.0.1 or localhost with this sandbox's port")
            .ExecuteAsync(context);
    }

    // A client leaves the port out only when it is HTTP's default.
    private static bool NamesThisSandbox(HostString host, int port) =>
        host.HasValue
        && (host.Port ?? 80) == port
        && (host.Host == "127.0.0.1" || string.Equals(host.Host, "localhost", StringComparison.OrdinalIgnoreCase));
}
