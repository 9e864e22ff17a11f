using System.Net;
using Baraholka.App.Platform;
using Baraholka.App.Scene;
using Baraholka.Logging;

namespace Baraholka.App.Tests.Scene;

/// The in-process sandbox logs through the framework's logging; its lines must land in the app's
/// log file, saying which part of the sandbox wrote them, and not on a console nobody reads.
public sealed class SandboxLogTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("baraholka-sandboxlog-").FullName;

    [Fact]
    public async Task A_request_the_sandbox_refuses_leaves_its_warning_in_the_app_log_file_and_the_app_lines_keep_their_shape()
    {
        int port;
        using (var log = new SerilogLog(_folder))
        {
            await using (var local = await LocalServices.StartAsync(1, _folder, log.Logger))
            {
                port = local.Sandbox.BaseAddress.Port;
                using var http = new HttpClient { BaseAddress = local.Sandbox.BaseAddress };
                using var request = new HttpRequestMessage(HttpMethod.Get, "remote-config/v1/health");
                request.Headers.Host = "rebound.example";
                using var reply = await http.SendAsync(request);
                Assert.Equal(HttpStatusCode.BadRequest, reply.StatusCode);
            }

            log.Info("After the sandbox: {Note:l}", "no prefix");
        }

        var text = File.ReadAllText(Assert.Single(Directory.GetFiles(Path.Combine(_folder, "logs"))));
        Assert.Contains(
            $"[WRN] Baraholka.Sandbox.Host: Refused a request whose Host header rebound.example names neither 127.0.0.1 nor localhost with port {port}",
            text,
            StringComparison.Ordinal);
        Assert.Contains("[INF] After the sandbox: no prefix", text, StringComparison.Ordinal);
    }

    public void Dispose() => Directory.Delete(_folder, recursive: true);
}
