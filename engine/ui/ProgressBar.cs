namespace Engine.UI;

/// <summary>A bar filled to <see cref="value"/> (0..1): a filled image, a stretched fill rect, or both.</summary>
public sealed class ProgressBar : Behaviour
{
    public Image? fillImage;
    public RectTransform? fillRect;
    public Label? label;
    /// <summary>Label text; {0} is the percentage as a whole number.</summary>
    public string labelFormat = "{0}%";
    [Authored] private float _value;

    public float value
    {
        get => _value;
        set
        {
            _value = float.IsFinite(value) ? Maths.Clamp01(value) : 0f;
            LayoutUpdate();
        }
    }

    private int _labelPercent = int.MinValue;
    private string? _labelFormat, _labelText;

    internal void LayoutUpdate()
    {
        if (fillImage != null) fillImage.fillAmount = _value;
        if (fillRect != null)
        {
            var max = new Vector2(_value, 1);
            if (fillRect.anchorMin != Vector2.zero) fillRect.anchorMin = Vector2.zero;
            if (fillRect.anchorMax != max) fillRect.anchorMax = max;
        }
        if (label != null)
        {
            // the text is formatted again only when the shown percent or the format changed
            int percent = (int)MathF.Round(_value * 100);
            if (percent == _labelPercent && ReferenceEquals(labelFormat, _labelFormat) && ReferenceEquals(label.text, _labelText)) return;
            var t = string.Format(System.Globalization.CultureInfo.InvariantCulture, labelFormat, percent);
            if (label.text != t) label.text = t;
            _labelPercent = percent;
            _labelFormat = labelFormat;
            _labelText = label.text;
        }
    }
}
