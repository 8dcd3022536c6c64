namespace Tangloop.Engine.Platform;

/// <summary>The display's refresh rate as a ratio, like 60000/1001 for 59.94 Hz.</summary>
public readonly record struct RefreshRate(uint numerator, uint denominator)
{
    public double value => denominator == 0 ? 0 : (double)numerator / denominator;
}
