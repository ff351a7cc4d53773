namespace BetRunner.Engine;

/// <summary>
/// A text that may be held as a number and the way to write it, made into a string only when it
/// is read: a count that changes every frame costs no string in frames nobody draws or lays out.
/// The formatter must give the same text for the same value whenever it is called.
/// </summary>
internal struct DeferredText
{
    private string? _text;
    private Func<long, string>? _format;
    private long _value;

    /// <summary>The text, formatted now if a number was set since the last read.</summary>
    public string Read()
    {
        if (_format is not null)
        {
            _text = _format(_value);
            _format = null;
        }

        return _text ?? "";
    }

    public void Set(string? text)
    {
        _text = text ?? "";
        _format = null;
    }

    public void SetNumber(long value, Func<long, string> format)
    {
        ArgumentNullException.ThrowIfNull(format);
        _value = value;
        _format = format;
    }
}
