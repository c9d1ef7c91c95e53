namespace Kesp.Art;

/// <summary>The chime that calls a player's attention to the controller: three rising notes of a soft bell.</summary>
internal sealed class AttendSound : ISubject
{
    private static readonly (double Start, double Frequency)[] Notes = [(0, 659.26), (0.11, 830.61), (0.22, 987.77)];

    public string Name => "attend";

    public void Make(Studio studio) =>
        studio.Wav("sounds/attend.wav", 1.1, time => Notes.Sum(note => Bell(time - note.Start, note.Frequency)));

    private static double Bell(double time, double frequency) =>
        Sound.Sine(time, frequency) * Sound.Strike(time, 0.17, attack: 0.004)
        + 0.3 * Sound.Sine(time, frequency * 2) * Sound.Strike(time, 0.08)
        + 0.1 * Sound.Sine(time, frequency * 4.2) * Sound.Strike(time, 0.03);
}
