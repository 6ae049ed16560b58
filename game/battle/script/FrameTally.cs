namespace Game.Script
{
    /// <summary>
    /// Frame times of a run of any length in a fixed store: a count per hundredth of a millisecond (the last bucket
    /// takes every longer frame) and the five longest frames exactly. The median is read to a bucket's width.
    /// </summary>
    public sealed class FrameTally
    {
        public const double BucketMs = 0.01;
        private const int WorstKept = 5;

        private readonly int[] buckets;
        private readonly double[] worst = new double[WorstKept];
        private int worstCount;

        public FrameTally(double rangeMs = 250) => buckets = new int[Math.Max(1, (int)Math.Ceiling(rangeMs / BucketMs))];

        public int Count { get; private set; }

        public void Add(double ms)
        {
            if (double.IsNaN(ms) || ms < 0) ms = 0;
            buckets[(int)Math.Min(ms / BucketMs, buckets.Length - 1)]++;
            Count++;
            // The worst frames in falling order; a new one goes in where it belongs and the least falls off.
            int at = worstCount < WorstKept ? worstCount++ : WorstKept;
            while (at > 0 && worst[at - 1] < ms)
            {
                if (at < WorstKept) worst[at] = worst[at - 1];
                at--;
            }
            if (at < WorstKept) worst[at] = ms;
        }

        /// <summary>
        /// The frame at the middle of the sorted times (the upper middle for an even count), to the middle of its bucket;
        /// the range's end when it lies beyond the range.
        /// </summary>
        public double Median
        {
            get
            {
                if (Count == 0) return double.NaN;
                int rank = Count / 2, seen = 0;
                for (int b = 0; b < buckets.Length; b++)
                {
                    seen += buckets[b];
                    if (seen > rank) return b == buckets.Length - 1 ? buckets.Length * BucketMs : (b + 0.5) * BucketMs;
                }
                return double.NaN;
            }
        }

        /// <summary>The longest frames, longest first: five, or as many as there were.</summary>
        public double[] Worst => worst[..worstCount];
    }
}
