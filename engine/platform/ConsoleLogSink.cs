using System.Diagnostics;

namespace Engine;

/// <summary>Writes every line to standard output.</summary>
public sealed class ConsoleLogSink : ILogSink
{
    public void Write(LogLine line) => Console.Out.WriteLine(LogHub.Format(line));
}
