namespace Stackwell.Platform;

/// <summary>The platform log: plain diagnostic lines, and a count of exceptions caught in frames.</summary>
public sealed class Log
{
    private readonly List<string> _recent = new();

    public event Action<string>? Line;

    public int ExceptionCount { get; private set; }

    public IReadOnlyList<string> Recent => _recent;

    public void Info(string text)
    {
        if (_recent.Count >= 512) _recent.RemoveAt(0);
        _recent.Add(text);
        Line?.Invoke(text);
    }

    public void Exception(string where, Exception ex)
    {
        ExceptionCount++;
        Info($"exception in {where}: {ex.GetType().Name}: {ex.Message}\n{ex.StackTrace}");
    }
}
