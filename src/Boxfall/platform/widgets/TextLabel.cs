namespace Boxfall.Platform;

public sealed class TextLabel : Behaviour
{
    string? _text = "";
    int _number;
    bool _showsNumber;
    Rgba _color = Rgba.White;
    float _fontSize = 48, _maxWidth;
    TextAlign _align = TextAlign.Center;
    Rgba _shadow = new(0, 0, 0, 0.35f);
    bool _bold = true;
    // Every field that is drawn marks the node when it changes: a renderer plans only marked frames.
    public float FontSize { get => _fontSize; set { if (_fontSize != value) { _fontSize = value; Node?.Engine.MarkDirty(Node); } } }
    public TextAlign Align { get => _align; set { if (_align != value) { _align = value; Node?.Engine.MarkDirty(Node); } } }
    public Rgba Shadow { get => _shadow; set { if (_shadow != value) { _shadow = value; Node?.Engine.MarkDirty(Node); } } }
    public bool Bold { get => _bold; set { if (_bold != value) { _bold = value; Node?.Engine.MarkDirty(Node); } } }
    /// <summary>The widest a line may be, in the label's own units; a longer text is drawn smaller. 0: no limit.</summary>
    public float MaxWidth { get => _maxWidth; set { if (_maxWidth != value) { _maxWidth = value; Node?.Engine.MarkDirty(Node); } } }

    [System.Diagnostics.CodeAnalysis.AllowNull]
    public string Text
    {
        // A number is written out when the text is first read (by the renderer), not when it is set:
        // a score that changes every few frames costs no string in a frame that nobody draws.
        get => _text ??= NumberText.Of(_number);
        set
        {
            value ??= "";
            if (!_showsNumber && _text == value) return;
            _showsNumber = false;
            _text = value;
            Node?.Engine.MarkDirty(Node);
        }
    }

    /// <summary>Shows a whole number in decimal; see <see cref="Text"/>.</summary>
    public int Number
    {
        get => _showsNumber ? _number : NumberText.Parse(Text);
        set
        {
            if (_showsNumber && _number == value) return;
            _showsNumber = true;
            _number = value;
            _text = null;
            Node?.Engine.MarkDirty(Node);
        }
    }
    public Rgba Color { get => _color; set { if (_color != value) { _color = value; Node?.Engine.MarkDirty(Node); } } }
}
