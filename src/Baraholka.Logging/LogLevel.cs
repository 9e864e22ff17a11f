namespace Baraholka.Logging;

/// How much a log line matters, least first. A log that is set to a level leaves out the lines
/// below it.
public enum LogLevel
{
    Debug,
    Info,
    Warning,
    Error,
    Fatal,
}
