namespace Engine.UI;

/// <summary>
/// A value between a minimum and a maximum, shown in its element's rectangle as a background with a bar
/// filled to the value along <see cref="FillDirection"/>; the value is clamped to the range.
/// </summary>
public sealed class Slider : Behaviour
{
    float value;

    public float MinValue { get; set; }
    public float MaxValue { get; set; } = 1f;

    public float Value
    {
        get => value;
        set => this.value = MathUtil.Clamp(value, MinValue, MaxValue);
    }

    /// <summary>Where the value lies in the range, 0..1.</summary>
    public float NormalizedValue => MathUtil.InverseLerp(MinValue, MaxValue, value);

    public Color FillColor { get; set; } = Color.White;
    public Color BackgroundColor { get; set; } = new(0f, 0f, 0f, 0.5f);
    public FillDirection FillDirection { get; set; } = FillDirection.Horizontal;
}
