using System.Text.Json.Nodes;
using Baraholka.Sandbox.Common;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.Logging;

namespace Baraholka.Sandbox.GitListing;

/// The Git hosting service's repository-content API for one repository: a folder answers with
/// the array of its entries, a file with one entry carrying its content in base64, anything else
/// with the service's 404 JSON. Raw file downloads are served too, so every download_url works.
public static class GitListingEndpoints
{
    /// <summary>
    /// GitLinks spells out "repos/" and "raw/" itself, so a change to either root must be made
    /// there too or the links stop matching the routes.
    /// </summary>
    public const string ContentsRoot = "/repos";
    public const string RawRoot = "/raw";

    // The hosting service inlines content only up to this size and sends an empty one beyond.
    private const long InlineContentLimit = 1 << 20;

    public static IEndpointRouteBuilder MapGitListingEndpoints(this IEndpointRouteBuilder routes, GitRepository repository, ILogger logger)
    {
        // Said at the first request, not at start: most runs (the published app's local mode
        // among them) never ask for the listing, and a start-up warning about it misleads.
        var missingLogged = 0;
        void NoteMissingFolder()
        {
            if ((repository.Root is null || !Directory.Exists(repository.Root)) && Interlocked.Exchange(ref missingLogged, 1) == 0)
            {
                logger.LogWarning("Git listing: no item database folder found; every path answers 404");
            }
        }

        IResult Contents(HttpRequest request, string owner, string repo, string? path)
        {
            if (!IsRepository(repository, owner, repo))
            {
                return NotFound(request, "Not Found");
            }

            var wanted = request.Query["ref"].ToString();
            if (wanted.Length > 0 && wanted != repository.Branch)
            {
                return NotFound(request, "No commit found for the ref " + wanted);
            }

            if (repository.Find(path ?? "") is not { } node)
            {
                NoteMissingFolder();
                return NotFound(request, "Not Found");
            }

            var links = new GitLinks(BaseOf(request), repository);
            if (node.IsFolder)
            {
                var array = new JsonArray();
                foreach (var child in node.Children)
                {
                    array.Add((JsonNode)Entry(child, links));
                }

                return SandboxResults.Json(array);
            }

            var entry = Entry(node, links);
            if (node.Size <= InlineContentLimit)
            {
                entry["content"] = Base64Lines(File.ReadAllBytes(node.Info.FullName));
                entry["encoding"] = "base64";
            }
            else
            {
                entry["content"] = "";
                entry["encoding"] = "none";
            }

            return SandboxResults.Json(entry);
        }

        routes.MapGet(ContentsRoot + "/{owner}/{repo}/contents", (HttpRequest request, string owner, string repo) => Contents(request, owner, repo, null));
        routes.MapGet(ContentsRoot + "/{owner}/{repo}/contents/{**path}", Contents);

        routes.MapGet(RawRoot + "/{owner}/{repo}/{branch}/{**path}", (HttpRequest request, string owner, string repo, string branch, string? path) =>
        {
            if (!IsRepository(repository, owner, repo) || branch != repository.Branch || repository.Find(path ?? "") is not { IsFolder: false } file)
            {
                NoteMissingFolder();
                return Results.Text("404: Not Found", "text/plain; charset=utf-8", statusCode: StatusCodes.Status404NotFound);
            }

            var type = Path.GetExtension(file.FileName) is ".json" or ".txt" or ".md" ? "text/plain; charset=utf-8" : "application/octet-stream";
            return Results.File(file.Info.FullName, type);
        });

        return routes;
    }

    private static bool IsRepository(GitRepository repository, string owner, string repo) =>
        string.Equals(owner, repository.Owner, StringComparison.OrdinalIgnoreCase)
        && string.Equals(repo, repository.Name, StringComparison.OrdinalIgnoreCase);

    /// <summary>
    /// Ends in a slash because GitLinks appends its paths without one; PathBase keeps links valid
    /// when the app is mounted below a prefix.
    /// </summary>
    private static string BaseOf(HttpRequest request) => $"{request.Scheme}://{request.Host}{request.PathBase}/";

    private static JsonObject Entry(GitNode node, GitLinks links)
    {
        // Can be costly: a folder's id hashes everything beneath it, with only file ids cached, so
        // listing a folder walks all its subfolders.
        var sha = node.ObjectId;
        var self = links.Contents(node.Path);
        var git = links.Git(node, sha);
        var html = links.Html(node);
        return new JsonObject
        {
            ["name"] = node.FileName,
            ["path"] = node.Path,
            ["sha"] = sha,
            ["size"] = node.Size,
            ["url"] = self,
            ["html_url"] = html,
            ["git_url"] = git,
            ["download_url"] = node.IsFolder ? null : links.Raw(node.Path),
            ["type"] = node.IsFolder ? "dir" : "file",
            ["_links"] = new JsonObject { ["self"] = self, ["git"] = git, ["html"] = html },
        };
    }

    private static IResult NotFound(HttpRequest request, string message) =>
        SandboxResults.Json(
            new JsonObject
            {
                ["message"] = message,
                ["documentation_url"] = BaseOf(request) + "docs/rest/repos/contents#get-repository-content",
                ["status"] = "404",
            },
            StatusCodes.Status404NotFound);

    // The service wraps inlined content at 60 characters a line.
    private static string Base64Lines(byte[] content)
    {
        var text = Convert.ToBase64String(content);
        // Room for the text and its newlines: 100 bytes give 136 characters, so lines of 60, 60
        // and 16 and a capacity of 136 + 2 + 1 = 139, exactly filled. The last line ends in a
        // newline too, and an empty file gives "".
        var lines = new System.Text.StringBuilder(text.Length + text.Length / 60 + 1);
        for (var start = 0; start < text.Length; start += 60)
        {
            lines.Append(text, start, Math.Min(60, text.Length - start)).Append('\n');
        }

        return lines.ToString();
    }
}
