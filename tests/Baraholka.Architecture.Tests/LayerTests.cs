namespace Baraholka.Architecture.Tests;

public sealed class LayerTests
{
    public static TheoryData<string> Assemblies => ["Baraholka.App", "Baraholka.Catalogue", "Baraholka.Files", "Baraholka.Market", "Baraholka.Sandbox"];

    [Theory]
    [MemberData(nameof(Assemblies))]
    public void Folders_form_no_cycle(string assembly)
    {
        var cycles = Graph(assembly).Cycles();
        Assert.True(cycles.Count == 0, "\n" + string.Join("\n\n", cycles));
    }

    [Theory]
    [MemberData(nameof(Assemblies))]
    public void Every_folder_uses_only_what_its_row_of_the_layer_table_allows(string assembly)
    {
        var graph = Graph(assembly);
        var table = LayerTable.For(assembly);
        var breaks = new List<string>();
        foreach (var folder in graph.Folders)
        {
            if (!table.TryGetValue(folder, out var allowed))
            {
                breaks.Add($"{assembly}: the folder {folder} is in no row of the layer table");
                continue;
            }
            foreach (var used in graph.UsedBy(folder).Where(u => !allowed.Contains(u)))
            {
                var (from, to) = graph.Witness(folder, used);
                breaks.Add($"{assembly}: {folder} may not use {used} ({from} uses {to}); "
                    + $"{folder} may use {(allowed.Length == 0 ? "no other folder" : string.Join(", ", allowed))}");
            }
        }
        Assert.True(breaks.Count == 0, "\n" + string.Join("\n", breaks));
    }

    [Fact]
    public void A_cycle_tied_by_a_constant_and_an_import_is_named_by_its_two_types()
    {
        // The fixture's two folders use each other only through a constant and a using line,
        // neither of which leaves a type reference in the compiled code.
        var graph = FolderGraph.Build(TypeReferences.Read(typeof(LayerTests).Assembly.Location), "Baraholka.Architecture.Tests.Fixture");
        var cycle = Assert.Single(graph.Cycles());
        Assert.Contains("folders alpha, beta form a cycle", cycle, StringComparison.Ordinal);
        Assert.Contains("alpha -> beta: Baraholka.Architecture.Tests.Fixture.Alpha.AlphaLimits uses Baraholka.Architecture.Tests.Fixture.Beta.BetaFormat", cycle, StringComparison.Ordinal);
        Assert.Contains("beta -> alpha: Baraholka.Architecture.Tests.Fixture.Beta.BetaFormat uses Baraholka.Architecture.Tests.Fixture.Alpha.*", cycle, StringComparison.Ordinal);
    }

    private static FolderGraph Graph(string assembly) =>
        FolderGraph.Build(TypeReferences.Read(Path.Combine(AppContext.BaseDirectory, assembly + ".dll")), assembly);
}
