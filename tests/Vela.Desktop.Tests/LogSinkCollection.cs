namespace Vela.Desktop.Tests;

/// <summary>Test classes that swap the process-wide log sink to read what was logged: never side by side.</summary>
[CollectionDefinition(Name)]
public sealed class LogSinkCollection
{
    public const string Name = "Log sink";
}
