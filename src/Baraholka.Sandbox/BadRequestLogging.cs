using Baraholka.Sandbox.Common;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace Baraholka.Sandbox;

/// Turns a request the server itself refuses while an endpoint reads it (a body over the size
/// limit, a body cut short) into its status, a JSON error and one warning line. Left alone, the
/// server answers the same status but logs an unhandled exception with its stack, which reads
/// like a sandbox bug when it is only a bad request.
internal sealed class BadRequestLogging
{
    private readonly RequestDelegate _next;
    private readonly ILogger _logger;

    public BadRequestLogging(RequestDelegate next, ILogger logger)
    {
        _next = next;
        _logger = logger;
    }

    public async Task InvokeAsync(HttpContext context)
    {
        try
        {
            await _next(context).ConfigureAwait(false);
        }
        catch (BadHttpRequestException e)
        {
            // The message is the server's own wording (no client text), safe to log as it is.
            _logger.LogWarning(
                "Refused {Method} {Path} with {Status}: {Reason}",
                context.Request.Method,
                LogText.Printable(context.Request.Path.Value ?? ""),
                e.StatusCode,
                e.Message);
            if (context.Response.HasStarted)
            {
                return; // part of an answer is out; the server ends the connection
            }

            context.Response.Clear();
            await SandboxResults.Error(e.StatusCode, e.Message).ExecuteAsync(context).ConfigureAwait(false);
        }
    }
}
