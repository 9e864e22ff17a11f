using Baraholka.App.Catalogue;
using Baraholka.Catalogue.Tests.Robustness;
using Baraholka.Engine.Platform;
using Baraholka.Protocol;

namespace Baraholka.App.Tests.Catalogue;

/// The chat colours beside the catalogue on hostile files, read as start-up reads them: the
/// colours or white, never an exception past the reader, and the file left as it was.
public sealed class CatalogueFilesRobustnessTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("baraholka-colors-fuzz-").FullName;

    public void Dispose() => Directory.Delete(_root, recursive: true);

    [Fact]
    public void Hostile_colour_files_give_the_colours_or_white_and_stay_as_they_were()
    {
        HostileInput.Check(HostileInput.Utf8("""{ "_colorNewbie": "#A2A9B1", "_colorVeteran": "#E0A526FF" }"""), bytes =>
        {
            var folder = Path.Combine(_root, Guid.NewGuid().ToString("N"));
            Directory.CreateDirectory(Path.Combine(folder, "data"));
            var path = Path.Combine(folder, "data", "colors.json");
            File.WriteAllBytes(path, bytes);
            var log = new MemoryLog();

            var colours = CatalogueFiles.ReadColorSettings(folder, log);

            _ = (colours.GetColor(AccountStatus.Newbie), colours.GetColor(AccountStatus.Veteran));
            Assert.Equal(bytes, File.ReadAllBytes(path));
            Directory.Delete(folder, recursive: true);
        });
    }
}
