/// <summary>One round of paced frames: mean and 99th percentile frame time (ms), bytes allocated per frame, collections.</summary>
internal readonly record struct FrameFigures(double Mean, double P99, double BytesPerFrame, int Collections)
{
    /// <summary>The median round's times, and the most any round allocated or collected.</summary>
    public static FrameFigures Median(List<FrameFigures> rounds) =>
        new(rounds.Select(r => r.Mean).Order().ElementAt(rounds.Count / 2),
            rounds.Select(r => r.P99).Order().ElementAt(rounds.Count / 2),
            rounds.Select(r => r.BytesPerFrame).Max(),
            rounds.Select(r => r.Collections).Max());
}
