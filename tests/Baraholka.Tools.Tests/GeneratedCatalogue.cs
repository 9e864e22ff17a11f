using Baraholka.Catalogue;
using Baraholka.Catalogue.Pack;
using Baraholka.Catalogue.Records;
using Baraholka.DataGen;
using Baraholka.Engine.Platform;

namespace Baraholka.Tools.Tests;

/// One catalogue written with the default seed and size, as shipped, and what its
/// preparation found; shared by the tests that read it.
public class GeneratedCatalogue : IDisposable
{
    public GeneratedCatalogue()
        : this(new GeneratorOptions())
    {
    }

    protected GeneratedCatalogue(GeneratorOptions options)
    {
        Folder = Directory.CreateTempSubdirectory("baraholka-gen-").FullName;
        new CatalogueGenerator(options).Generate(Folder);
        Prepared = CataloguePreparation.Prepare(Folder, Log);
    }

    public string Folder { get; }

    public MemoryLog Log { get; } = new();

    public PreparedCatalogue Prepared { get; }

    public IEnumerable<Item> Items => Prepared.Entries.Select(e => e.Item);

    public Item Single(string id) => Assert.Single(Items, i => i.id == id);

    public void Dispose()
    {
        Directory.Delete(Folder, recursive: true);
        GC.SuppressFinalize(this);
    }

    public static string RepositoryRoot()
    {
        var folder = AppContext.BaseDirectory;
        while (!File.Exists(Path.Combine(folder, "Baraholka.slnx")))
            folder = Path.GetDirectoryName(folder) ?? throw new InvalidOperationException("Not inside the repository.");
        return folder;
    }

    /// Every file under a folder, by relative path, with its bytes.
    public static SortedDictionary<string, byte[]> Files(string folder) =>
        new(Directory.GetFiles(folder, "*", SearchOption.AllDirectories)
            .ToDictionary(f => Path.GetRelativePath(folder, f).Replace('\\', '/'), File.ReadAllBytes), StringComparer.Ordinal);
}
