namespace Solitaire.Engine.Diagnostics;

/// <summary>The engine log: plain lines and error lines, nothing else.</summary>
public interface ILog
{
    void Line(string text);
    void Error(string text);
}

/// <summary>Keeps every line in memory (tests), optionally passing them on.</summary>
public sealed class MemoryLog(ILog? next = null) : ILog
{
    private readonly List<string> _lines = [];
    private readonly Lock _gate = new();

    public IReadOnlyList<string> Lines
    {
        get
        {
            lock (_gate) return _lines.ToArray();
        }
    }

    public void Line(string text)
    {
        lock (_gate) _lines.Add(text);
        next?.Line(text);
    }

    public void Error(string text)
    {
        lock (_gate) _lines.Add("ERROR " + text);
        next?.Error(text);
    }

    public int Count(string exactLine)
    {
        lock (_gate) return _lines.Count(l => l == exactLine);
    }

    public void Clear()
    {
        lock (_gate) _lines.Clear();
    }
}

/// <summary>Writes to standard output.</summary>
public sealed class ConsoleLog : ILog
{
    public void Line(string text) => Console.Out.WriteLine(text);
    public void Error(string text) => Console.Error.WriteLine("ERROR " + text);
}
