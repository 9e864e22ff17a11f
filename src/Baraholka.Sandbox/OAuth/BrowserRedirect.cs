using Microsoft.AspNetCore.Http;

namespace Baraholka.Sandbox.OAuth;

/// A 302 to the app's redirect address. The framework's own redirect result logs the address it
/// sends to, and that address carries the code and state; this one logs nothing. The answer is
/// not to be cached: a code is good once.
internal sealed class BrowserRedirect(string location) : IResult
{
    public Task ExecuteAsync(HttpContext httpContext)
    {
        ArgumentNullException.ThrowIfNull(httpContext);
        httpContext.Response.StatusCode = StatusCodes.Status302Found;
        httpContext.Response.Headers.Location = location;
        httpContext.Response.Headers.CacheControl = "no-store";
        return Task.CompletedTask;
    }
}
