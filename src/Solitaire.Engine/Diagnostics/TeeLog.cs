namespace Solitaire.Engine.Diagnostics;

/// <summary>Writes every line to each of its sinks (the console and the log file); one failing sink does not stop the others.</summary>
public sealed class TeeLog(params ILog[] sinks) : ILog
{
    private readonly ILog[] _sinks = (ILog[])sinks.Clone();

    public void Line(string text)
    {
        foreach (ILog sink in _sinks)
        {
            try
            {
                sink.Line(text);
            }
            catch (Exception)
            {
                // a log must never take the game down
            }
        }
    }

    public void Error(string text)
    {
        foreach (ILog sink in _sinks)
        {
            try
            {
                sink.Error(text);
            }
            catch (Exception)
            {
                // a log must never take the game down
            }
        }
    }
}
