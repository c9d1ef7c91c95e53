using Kesp.Utils;

namespace Kesp.Halvo;

public sealed partial class MicrophoneRecorder
{
    /// <summary>
    /// Finds a sound's period: the first lag at which the sound differs little from itself, measured against the mean difference
    /// of the shorter lags. Parabolas through three neighbouring lags refine both the measure and the lag.
    /// </summary>
    public sealed class PitchDetector(int sampleRate, int pitchSendRate)
    {
        /// <summary>Hertz.</summary>
        public const int LowCutOffFreq = 160, HiCutOffFreq = 4000;

        /// <summary>The normalised difference below which a lag counts as the period.</summary>
        private const float Threshold = 0.1f;

        public int SAMPLE_RATE => sampleRate;

        public int PitchWindowSize { get; } = 2 * (sampleRate / LowCutOffFreq);

        /// <summary>The shortest lag tried.</summary>
        public int StartIteration { get; } = sampleRate / HiCutOffFreq;

        public int numSamplesRequired => 2 * PitchWindowSize;

        /// <summary>Seconds between two readings.</summary>
        public float timePerSend { get; } = pitchSendRate > 0 ? 1f / pitchSendRate : 0;

        public float timeLastSampled { get; set; }

        /// <summary>The pitch of <see cref="numSamplesRequired"/> samples in hertz; 0 when they have none.</summary>
        public float FindPitch(ReadOnlySpan<short> sampleBuffer)
        {
            (long Before, long At, long After) raw = default;
            (float Before, float At, float After) normalised = default;
            float best = 1, sum = 0, period = 0;
            for (int lag = StartIteration; lag < PitchWindowSize && best >= Threshold; lag++)
            {
                raw = (raw.At, raw.After, Difference(sampleBuffer, lag));
                sum += raw.After;
                normalised = (normalised.At, normalised.After, lag * raw.After / sum);
                bool isDip = lag >= StartIteration + 2 && normalised.Before >= normalised.At && normalised.At <= normalised.After;
                if (isDip && LeastValue(normalised.Before, normalised.At, normalised.After) is var least && least < best)
                {
                    best = least;
                    period = lag - 1 + OffsetOfLeast(raw.Before, raw.At, raw.After);
                }
            }

            float pitch = period > 1 && best < Threshold ? sampleRate / period : 0;
            CondLog.Debug.Log("Frequency: {0:0.00}Hz  -  min: {1:0.00}\n", pitch, best);
            return pitch;
        }

        private static float LeastValue(double before, double at, double after) => (float)(before == at && at == after
            ? before
            : (6 * at - before + 3 * after - 4 * (at - after) * (at - after) / (before - 2 * at + after)) / 8);

        private static float OffsetOfLeast(long before, long at, long after) =>
            before == at && at == after ? 0 : (before - after) / (2f * (before + after - 2 * at));

        private long Difference(ReadOnlySpan<short> sound, int lag)
        {
            var window = sound[..PitchWindowSize];
            var shifted = sound.Slice(lag, PitchWindowSize);
            long sum = 0;
            for (int i = 0; i < window.Length; i++)
            {
                short difference = (short)(window[i] - shifted[i]);
                sum += difference * difference;
            }

            return sum;
        }
    }
}
