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
    public float FontSize { get => _fontSize; set => SetDrawn(ref _fontSize, value); }
    public TextAlign Align { get => _align; set => SetDrawn(ref _align, value); }
    public Rgba Shadow { get => _shadow; set => SetDrawn(ref _shadow, value); }
    public bool Bold { get => _bold; set => SetDrawn(ref _bold, value); }
    /// <summary>The widest a line may be, in the label's own units; a longer text is drawn smaller. 0: no limit.</summary>
    public float MaxWidth { get => _maxWidth; set => SetDrawn(ref _maxWidth, value); }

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
    public Rgba Color { get => _color; set => SetDrawn(ref _color, value); }
}
