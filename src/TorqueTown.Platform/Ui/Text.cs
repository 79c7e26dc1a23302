namespace TorqueTown.Platform.Ui;

/// <summary>A line (or lines) of text in the game's TrueType font.</summary>
public sealed class Text : Graphic
{
    private string _text = "";

    public float FontSize = 24;
    public TextAnchor Alignment = TextAnchor.MiddleCenter;
    public bool Bold;

    /// <summary>A soft dark copy under the text, for legibility over the 3D view.</summary>
    public bool Shadow;

    /// <summary>Draws the text smaller when its longest line would not fit the width of its rectangle (never larger).</summary>
    public bool ShrinkToFit;

    public Text()
    {
        RaycastTarget = false;
    }

    public string Value
    {
        get
        {
            if (_charsNewer)
            {
                _text = new string(_chars, 0, _charCount);
                _charsNewer = false;
            }
            return _text;
        }
        set
        {
            value ??= "";
            if (_charsNewer ? value.AsSpan().SequenceEqual(Chars) : _text == value)
            {
                _text = value;
                _charsNewer = false;
                return;
            }
            _text = value;
            _charsNewer = false;
            Version++;
        }
    }

    /// <summary>The text's characters, read without making a string (the renderer reads them each frame).</summary>
    public ReadOnlySpan<char> Chars => _charsNewer ? _chars.AsSpan(0, _charCount) : _text.AsSpan();

    /// <summary>
    /// Sets the text from characters without making a string: a text that changes often (a countdown) is
    /// copied into a buffer the widget keeps. <see cref="Value"/> makes the string only when it is read.
    /// </summary>
    public void SetChars(ReadOnlySpan<char> value)
    {
        if (value.SequenceEqual(Chars))
        {
            return;
        }
        if (_chars.Length < value.Length)
        {
            _chars = new char[Math.Max(value.Length, _chars.Length * 2)];
        }
        value.CopyTo(_chars);
        _charCount = value.Length;
        _charsNewer = true;
        Version++;
    }

    private char[] _chars = new char[32];
    private int _charCount;

    /// <summary>True while the buffer holds a newer text than <see cref="_text"/>.</summary>
    private bool _charsNewer;

    /// <summary>Changes whenever the text changes, so the backend can cache its encoded form and size.</summary>
    public int Version { get; private set; }

    /// <summary>Backend-owned cache of the text's encoded bytes and measured width.</summary>
    public object? BackendCache { get; set; }
}
