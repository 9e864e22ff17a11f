using System.Globalization;
using Microsoft.AspNetCore.Http;

namespace Baraholka.Sandbox.GameApi;

/// Reads the query parameters of one request, keeping the first thing wrong with them. A
/// parameter given twice is wrong too: which of the two the caller meant is anyone's guess.
internal sealed class QueryReader
{
    private readonly IQueryCollection _query;

    public QueryReader(IQueryCollection query) => _query = query;

    /// What is wrong, worded for the caller, or null when all is well.
    public string? Error { get; private set; }

    /// The parameter the error is about, and its value as given (client text: log it printable).
    public (string Name, string Value) Culprit { get; private set; }

    public bool Bool(string name, bool fallback)
    {
        if (One(name) is not { } text)
        {
            return fallback;
        }

        if (bool.TryParse(text, out var value))
        {
            return value;
        }

        Fail(name, text, $"{name} must be true or false");
        return fallback;
    }

    /// Plain decimal digits only: no sign, no spaces, nothing outside [min, max].
    public int Int(string name, int fallback, int min, int max)
    {
        if (One(name) is not { } text)
        {
            return fallback;
        }

        if (int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var value) && value >= min && value <= max)
        {
            return value;
        }

        Fail(name, text, max == int.MaxValue ? $"{name} must be a whole number from {min}" : $"{name} must be a whole number from {min} to {max}");
        return fallback;
    }

    public T Choice<T>(string name, T fallback, IReadOnlyDictionary<string, T> choices)
    {
        if (One(name) is not { } text)
        {
            return fallback;
        }

        if (choices.TryGetValue(text, out var value))
        {
            return value;
        }

        Fail(name, text, $"{name} must be one of {string.Join(", ", choices.Keys)}");
        return fallback;
    }

    private string? One(string name)
    {
        var values = _query[name];
        if (values.Count == 0)
        {
            return null;
        }

        if (values.Count > 1)
        {
            Fail(name, values.ToString(), $"{name} is given more than once");
            return null;
        }

        return values[0] ?? "";
    }

    private void Fail(string name, string value, string error)
    {
        if (Error is null)
        {
            Error = error;
            Culprit = (name, value);
        }
    }
}
