namespace Rollbeat.Gameplay;

/// <summary>
/// When the three clicks of a resume's count-in fall. Where the map's rows give a beat, the clicks land on
/// that beat as if the song had gone on playing up to the moment it resumes, each a whole number of beats
/// apart (about <c>step</c>; rows a few beats apart are split into beats); without a beat they are <c>step</c> apart and the song resumes one step after the last.
/// </summary>
public static class CountIn
{
    /// <summary>Rows closer together than this are not one beat apart (a double row, a flourish).</summary>
    public const double ShortestBeat = 0.15;

    /// <param name="songAt">seconds into the song where play stopped</param>
    /// <param name="rowTimes">seconds into the song of the map's rows (any order)</param>
    /// <param name="step">the wanted length of each number of the count</param>
    /// <param name="total">seconds from the first click to the moment the song resumes</param>
    /// <returns>the three clicks, seconds from the start of the count-in</returns>
    public static double[] Ticks(double songAt, IReadOnlyList<double> rowTimes, double step, out double total)
    {
        double beat = BeatOf(rowTimes);
        if (beat <= 0)
        {
            total = 3 * step;
            return new[] { 0, step, 2 * step };
        }
        // Rows often fall every second or fourth beat: split the gap into the beats nearest a step.
        beat /= Math.Max(1, Math.Round(beat / step));
        double s = Math.Max(1, Math.Round(step / beat)) * beat;
        double phase = rowTimes.Min();
        // The last click: the grid's beat at or before one step ahead of the resume.
        double last = phase + Math.Floor((songAt - s - phase) / beat + 1e-9) * beat;
        double start = last - 2 * s;
        total = songAt - start;
        return new[] { 0, s, 2 * s };
    }

    /// <summary>The beat of a map: the median gap between neighbouring rows, short gaps left out; 0 when too few rows.</summary>
    public static double BeatOf(IReadOnlyList<double> rowTimes)
    {
        var sorted = rowTimes.OrderBy(t => t).ToArray();
        var gaps = new List<double>();
        for (int i = 1; i < sorted.Length; i++)
            if (sorted[i] - sorted[i - 1] >= ShortestBeat) gaps.Add(sorted[i] - sorted[i - 1]);
        if (gaps.Count < 2) return 0;
        gaps.Sort();
        return gaps[gaps.Count / 2];
    }
}
