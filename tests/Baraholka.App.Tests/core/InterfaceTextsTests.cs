using System.Text.RegularExpressions;
using Baraholka.App.Core;

namespace Baraholka.App.Tests.Core;

/// The interface's table: every Russian text the app's code holds has its English entry, and
/// texts views make from an entry's holes come out in English with the same pieces.
public sealed partial class InterfaceTextsTests
{
    // Russian words in the code that never reach the screen: log lines, the browser's page
    // after a login (served in Russian to the reader's browser), and the listing command's output.
    private static readonly string[] NotShown = ["SoundManager.cs", "LoopbackLinkSource.cs", "GitGetData.cs"];

    [Fact]
    public void Every_Russian_text_of_the_app_has_an_English_entry()
    {
        var table = InterfaceTexts.All.ToDictionary(e => e.Ru, e => e.En, StringComparer.Ordinal);
        var translator = InterfaceTranslator.Shipped;
        var missing = new List<string>();
        var source = Path.Combine(RepositoryRoot(), "src", "Baraholka.App");
        foreach (var file in Directory.EnumerateFiles(source, "*.cs", SearchOption.AllDirectories))
        {
            if (file.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}", StringComparison.Ordinal) || NotShown.Contains(Path.GetFileName(file)))
                continue;
            foreach (var line in File.ReadLines(file))
            {
                var code = line.TrimStart();
                if (code.StartsWith("//", StringComparison.Ordinal))
                    continue;
                foreach (Match literal in RussianLiteral().Matches(code))
                {
                    var text = Regex.Unescape(literal.Groups["text"].Value);
                    // A format string is checked filled in, as the view shows it; a piece of a
                    // longer text (a prefix, a unit) must stand in an entry as it is.
                    if (table.ContainsKey(text) || !HasRussian(translator.Translate(Filled(text)))
                        || InterfaceTexts.All.Any(e => Hole().Split(e.Ru).Any(part => part.Contains(text, StringComparison.Ordinal))))
                        continue;
                    missing.Add($"{Path.GetFileName(file)}: {text}");
                }
            }
        }

        Assert.True(missing.Count == 0, "No English entry for:\n" + string.Join("\n", missing));
        Assert.All(InterfaceTexts.All, e => Assert.False(string.IsNullOrWhiteSpace(e.En) || HasRussian(e.En), e.Ru + " has no English"));
        Assert.Equal(InterfaceTexts.All.Count, table.Count);
    }

    [Theory]
    [InlineData("Лотов нет", "No lots")]
    [InlineData("Онлайн: 12", "Online: 12")]
    [InlineData("Осталось: 1д 2ч 3м 4с", "Left: 1d 2h 3m 4s")]
    [InlineData("Осталось:  2ч 3м 4с", "Left:  2h 3m 4s")]
    [InlineData("Добро пожаловать \n Stalker", "Welcome \n Stalker")]
    // Dates in the English form, day and month swapped, the hour on the twelve-hour clock.
    [InlineData("Сред. Цена 01.02.2027: 1,500 RUB", "Avg. price 02/01/2027: 1,500 RUB")]
    [InlineData("31.12.2026 18:05", "12/31/2026 6:05 PM")]
    [InlineData("Был в игре: 03.01.2027 00:07:09", "Last in game: 01/03/2027 12:07:09 AM")]
    [InlineData("Saiga 12.34.2026", "Saiga 12.34.2026")]
    // A player's words inside an entry's hole stay as they are; text no entry knows stays Russian.
    [InlineData("Ничего не найдено: «Закрыть»", "Nothing found: «Закрыть»")]
    [InlineData("Слово, которого нет", "Слово, которого нет")]
    public void Translator_gives_entries_in_English_with_their_pieces_kept(string shown, string english) =>
        Assert.Equal(english, InterfaceTranslator.Shipped.Translate(shown));

    private static string Filled(string text) => Hole().Replace(text, "7");

    [GeneratedRegex(@"\{\d(?::[^}]*)?\}")]
    private static partial Regex Hole();

    private static bool HasRussian(string text) => text.Any(c => c is >= 'А' and <= 'я' or 'Ё' or 'ё');

    [GeneratedRegex("(?<!\\$)\"(?<text>(?:[^\"\\\\]|\\\\.)*[А-Яа-яЁё](?:[^\"\\\\]|\\\\.)*)\"")]
    private static partial Regex RussianLiteral();

    private static string RepositoryRoot()
    {
        var folder = new DirectoryInfo(AppContext.BaseDirectory);
        while (folder is not null && !File.Exists(Path.Combine(folder.FullName, "Baraholka.slnx")))
            folder = folder.Parent;
        return folder?.FullName ?? throw new InvalidOperationException("The repository root was not found.");
    }
}
