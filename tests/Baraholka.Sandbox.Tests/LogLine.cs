using Microsoft.Extensions.Logging;

namespace Baraholka.Sandbox.Tests;

/// One line a sandbox logged, as <see cref="LogLines"/> caught it.
internal sealed record LogLine(LogLevel Level, string Category, string Message, Exception? Exception);
