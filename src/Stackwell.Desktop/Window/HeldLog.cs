using System.Text;

namespace Stackwell.Desktop.Window;

/// <summary>
/// The log as the start-up workers write it: while the main thread has the error stream silenced (the GL
/// loader's complaints are kept off it while the window's context is made), lines are held and written
/// once it is back, in the order they came.
/// </summary>
internal sealed class HeldLog : TextWriter
{
    private readonly TextWriter _inner;
    private readonly Lock _gate = new();
    private StringBuilder? _held;

    public HeldLog(TextWriter inner)
    {
        ArgumentNullException.ThrowIfNull(inner);
        _inner = inner;
    }

    public override Encoding Encoding => _inner.Encoding;

    /// <summary>From now on lines wait; a line being written finishes first.</summary>
    public void Hold()
    {
        lock (_gate) _held ??= new StringBuilder();
    }

    /// <summary>Writes what waited and lets lines through again.</summary>
    public void Release()
    {
        lock (_gate)
        {
            if (_held is { Length: > 0 } held) _inner.Write(held.ToString());
            _held = null;
            _inner.Flush();
        }
    }

    public override void Write(char value)
    {
        lock (_gate)
        {
            if (_held is not null) _held.Append(value);
            else _inner.Write(value);
        }
    }

    public override void Write(string? value)
    {
        lock (_gate)
        {
            if (_held is not null) _held.Append(value);
            else _inner.Write(value);
        }
    }

    public override void WriteLine(string? value)
    {
        lock (_gate)
        {
            if (_held is not null) _held.Append(value).Append(CoreNewLine);
            else _inner.WriteLine(value);
        }
    }

    public override void Flush()
    {
        lock (_gate)
        {
            if (_held is null) _inner.Flush();
        }
    }
}
