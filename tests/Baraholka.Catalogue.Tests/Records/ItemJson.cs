
/*
 * Builds item documents by pasting strings into JSON templates, with Name as the innermost piece
 * that KeyValue and Document reuse. Nothing is escaped, so a quote or backslash in an argument
 * breaks the document, and blocks go in as raw JSON, which lets a test pass "null" as a block.
 */
namespace Baraholka.Catalogue.Tests.Records;

/// Small item documents for tests, written as the game writes them.
internal static class ItemJson
{
    /// <summary>
    /// Without a Russian text the "lines" member is left out altogether; with one, the English line
    /// simply repeats the key.
    /// </summary>
    public static string Name(string key, string? ru = null) =>
        ru is null ? $$$"""{"type":"translation","key":"{{{key}}}"}""" : $$$"""{"type":"translation","key":"{{{key}}}","lines":{"ru":"{{{ru}}}","en":"{{{key}}}"}}""";

    public static string KeyValue(string key, string valueKey, string? valueRu = null) =>
        $$$"""{"type":"key-value","key":{{{Name(key)}}},"value":{{{Name(valueKey, valueRu)}}}}""";

    public static string List(params string[] elements) => $$$"""{"type":"list","elements":[{{{string.Join(",", elements)}}}]}""";

    public static string CategoryLine(string valueKey, string? ru) => KeyValue(Item.CategoryLineKey, valueKey, ru);

    public static string Document(string id, string category, string color = "DEFAULT", params string[] blocks) =>
        $$$"""{"id":"{{{id}}}","category":"{{{category}}}","color":"{{{color}}}","name":{{{Name("item." + id, "Предмет " + id)}}},"infoBlocks":[{{{string.Join(",", blocks)}}}]}""";

    public static Item Read(string json) => ItemReader.Read(json);
}
