namespace Game.Sound;

/// <summary>
/// A sound made in code: mono samples in -1..1 at <paramref name="SampleRate"/>.
/// A looping sound's last sample runs straight on into its first, so the player may wrap it
/// without a fade.
/// </summary>
public sealed record SynthSound(string Name, float[] Samples, int SampleRate, bool Loop)
{
    public double Seconds => Samples.Length / (double)SampleRate;
}
