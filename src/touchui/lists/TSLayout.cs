namespace Kesp.Halvo;

/// <summary>How a list item looks and what it is placed against. The numbers travel on the wire.</summary>
public static class TSLayout
{
    /// <summary>The low byte holds modifiers, bits 8 to 10 a group; the rest are the usual combinations.</summary>
    [Flags]
    public enum Kind
    {
        /// <summary>As wide as its text, not as the panel.</summary>
        _tight = 1,
        _noBack = 4,
        _noSelect = 8,

        /// <summary>The label names a sprite.</summary>
        _image = 16,
        _nonClosing = 32,
        _gray = 64,
        _textWrap = 128,
        _numberIsFloat = 128,

        g_textButton = 0,
        g_checkbox = 256,
        g_slider = 512,
        g_crementor = 768,
        g_formField = 1024,
        g_formList = 1280,
        g_formNumber = 1536,

        wide = g_textButton,
        wideFormField = g_formField,
        tightFormField = g_formField | _tight,
        tight = _tight,
        unselectable = _noBack | _noSelect,
        imageButton = _image | _noBack | _tight,
        imageLabel = _image | _tight,
        imageDecorative = _image | _noSelect | _tight,
        paragraph = _textWrap | _noSelect | _noBack,
        disabledButton = _gray | _noSelect,
        slider = g_slider | _nonClosing,
    }

    public enum Chaining
    {
        toPrevious = 0,
        toPanel = 1,
    }
}
