/*
 * Turns a content height into whole pages and animates the offset from one page to the next. Setup
 * must come first, as it sets the sizes and timing that the steps divide by. Requests only change
 * a signed count; the list's per-frame Update call passes the time in, which starts, advances or
 * ends a step, and the list takes the returned offset as its vertical position.
 */
namespace Kesp.Halvo;

public partial class TSListScroll
{
    /// <summary>Animates steps of one whole page, eased and with an overshoot. Requests queue up as a signed count.</summary>
    public sealed class PageScroller
    {
        private float offsetStart, timeStart;
        private int sign;

        public event Action<PageScroller>? onPagesInitialized;

        public event Action<PageScroller>? onPageChanged;

        public bool isScrolling { get; private set; }

        public float pageSize { get; private set; }

        public float contentSize { get; private set; }

        public float offsetMax => Math.Max(0, contentSize - pageSize);

        /// <summary>Seconds for one step.</summary>
        public float duration { get; private set; }

        /// <summary>How many times a second the offset changes during a step.</summary>
        public float fps { get; private set; }

        public float secsPerFrame => 1 / fps;

        public float offset { get; private set; }

        /// <summary>
        /// Positive towards later pages, negative towards earlier ones; the step under way is no
        /// longer counted.
        /// </summary>
        public int pageScrollsPending { get; private set; }

        public int page { get; private set; }

        public int numPages { get; private set; }

        public float overshootSize { get; private set; }

        /// <summary>The last part of a step, in which it overshoots.</summary>
        public float overshootTimeFrac { get; private set; }

        public float overshootTime => duration * overshootTimeFrac;

        public bool isEasedTwice { get; set; }

        /// <summary>Starts afresh, at rest on the given page or the nearest that exists.</summary>
        public void Setup(float pageSize, float contentSize, float pageScrollTime, float fps,
            float overshootSize, float overshootTimeFrac, int startPage = 0)
        {
            (this.pageSize, this.contentSize) = (pageSize, contentSize);
            ChangeScrollTime(pageScrollTime);
            ChangeFps(fps);
            ChangeOvershoot(overshootSize, overshootTimeFrac);
            // Rounds up, but less than one extra point adds no page: with pages of 100, a content
            // of 200.5 gives 2 and 201 gives 3.
            numPages = pageSize > 0 ? (int)MathF.Floor((pageSize - 1 + contentSize) / pageSize) : 0;
            page = Math.Max(0, Math.Min(startPage, numPages - 1));
            (offset, pageScrollsPending, isScrolling) = (page * pageSize, 0, false);
            onPagesInitialized?.Invoke(this);
        }

        public void ChangeOvershoot(float overshootSize, float overshootTimeFrac) =>
            (this.overshootSize, this.overshootTimeFrac) = (overshootSize, overshootTimeFrac);

        public void ChangeFps(float fps) => this.fps = fps;

        public void ChangeScrollTime(float pageScrollTime) => duration = pageScrollTime;

        public void ScrollPageNext() => ScrollPage(1);

        public void ScrollPagePrev() => ScrollPage(-1);

        public void ScrollPage(int signDirection) => pageScrollsPending += Math.Sign(signDirection);

        /// <summary>The offset at the given time.</summary>
        public float Update(float timeSecondsNow)
        {
            if (!isScrolling)
            {
                StartStep(timeSecondsNow);
                return offset;
            }

            // Time advances in whole frames: at 20 fps and a duration of 0.5, 0.12 s elapsed
            // counts as 0.1 s, so t is 0.2.
            float t = MathF.Floor((timeSecondsNow - timeStart) / secsPerFrame) * secsPerFrame / duration;
            if (t >= 1)
            {
                EndStep();
            }
            else if (t > 0)
            {
                offset = MathF.Floor(offsetStart + sign * (Ease(isEasedTwice ? Ease(t) : t) * pageSize + Overshoot(t)));
            }

            return offset;
        }

        private static float Ease(float t) => (1 - MathF.Cos(MathF.PI * t)) / 2;

        private float Overshoot(float t)
        {
            // Stays negative until the last part of the step. With a fraction of 0.25, t = 0.875
            // gives u = 0.5 and half of overshootSize; at u = 1 the overshoot is back to 0.
            float u = (t - (1 - overshootTimeFrac)) / overshootTimeFrac;
            return u > 0 ? (1 - u) * MathF.Sin(MathF.PI * u) * overshootSize : 0;
        }

        private void StartStep(float time)
        {
            sign = Math.Sign(pageScrollsPending);
            isScrolling = sign != 0 && page + sign >= 0 && page + sign < numPages;
            // A request beyond the first or last page drops the whole queue.
            pageScrollsPending = isScrolling ? pageScrollsPending - sign : 0;
            (offsetStart, timeStart) = (offset, time);
        }

        private void EndStep()
        {
            // Computed from the step's start, so the flooring of the frames between doesn't add
            // up.
            offset = offsetStart + sign * pageSize;
            page += sign;
            // Needs the new page and offset. Counting from the planned end, not from now, keeps
            // queued steps on schedule.
            StartStep(timeStart + duration);
            onPageChanged?.Invoke(this);
        }
    }
}
