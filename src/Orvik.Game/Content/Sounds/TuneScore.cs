namespace Orvik.Game.Content.Sounds;

/// <summary>
/// One radio tune: tempo, key, a chord per bar (cycled) and the styles of its drums, bass and lead.
/// Chords are (root in semitones above the key, quality: "maj", "min", "7", "m7").
/// </summary>
internal sealed record TuneScore(
    string Name,
    float Bpm,
    int Bars,
    int KeyMidi,
    (int Root, string Quality)[] Chords,
    string Drums,
    string Bass,
    string Lead,
    ulong Seed)
{
    public float BeatSeconds => 60f / Bpm;

    public float Seconds => Bars * 4 * BeatSeconds;
}
