using Kesp.Utils;

namespace Kesp.Halvo;

public sealed partial class FlareOrb
{
    /// <summary>Moves a mini-game's map, by its margins, when the player leaves a box in the middle of the page.</summary>
    public sealed class RollMapScroller
    {
        private const string HorizontalLine =
            "<<<<< >>>>>>> Room scrolled {0} pixels from {1} to {2}. Player rollmap X is {3}; touchscreen X is {4}.";

        private const string VerticalLine =
            "^^^^^  vvvvv Room scrolled {0} pixels from {1} to {2}. Player rollmap X is {3}; touchscreen Y is {4}.";

        private int rollmapOffsetX, rollmapOffsetY, xMin, xMax, yMin, yMax, leftMin, leftMax, topMin, topMax, xPosOld, yPosOld;

        public uint idScroller { get; private set; }

        public int marginLeft { get; private set; }

        public int marginTop { get; private set; }

        /// <summary>The first position is still to come, so there is no movement to follow yet.</summary>
        public bool isInitialState { get; private set; }

        public void Init(
            uint id, int left, int top, int offsetX, int offsetY, int tsLeft, int tsRight, int tsTop, int tsBot,
            int leftmin, int leftmax, int topmin, int topmax)
        {
            (idScroller, marginLeft, marginTop, rollmapOffsetX, rollmapOffsetY) = (id, left, top, offsetX, offsetY);
            (xMin, xMax, yMin, yMax) = (tsLeft, tsRight, tsTop, tsBot);
            (leftMin, leftMax, topMin, topMax) = (leftmin, leftmax, topmin, topmax);
            isInitialState = true;
        }

        /// <summary>Takes the player's new position, and gives the changes to the page that scroll the map after it.</summary>
        internal orbPopulate[] Follow(int x, int y, bool isScrolling)
        {
            (int left, int top) = (marginLeft, marginTop);
            if (isScrolling)
            {
                if (!isInitialState)
                {
                    marginLeft = Scroll(x, xPosOld, left, rollmapOffsetX, (xMin, xMax), (leftMin, leftMax), HorizontalLine);
                    marginTop = Scroll(y, yPosOld, top, rollmapOffsetY, (yMin, yMax), (topMin, topMax), VerticalLine);
                }

                isInitialState = false;
            }

            (xPosOld, yPosOld) = (x, y);
            return [.. Change(FlareOrbProp.margin_top, top, marginTop), .. Change(FlareOrbProp.margin_left, left, marginLeft)];
        }

        /// <summary>The new margin along one axis. The box is in page points; the limits bound how far the map is scrolled.</summary>
        private static int Scroll(
            int position, int old, int margin, int offset, (int Min, int Max) box, (int Min, int Max) limits, string line)
        {
            int onPage = position + margin + offset, following = position - old - margin, scrolled = -margin;
            if (onPage < box.Min && position < old && margin < 0)
            {
                scrolled = Math.Max(following, limits.Min);
            }
            else if (onPage > box.Max && position > old && limits.Max > 0)
            {
                scrolled = Math.Min(following, limits.Max);
            }

            if (scrolled != -margin)
            {
                CondLog.Debug.Log(line, scrolled + margin, -margin, scrolled, position, onPage);
            }

            return -scrolled;
        }

        private orbPopulate[] Change(FlareOrbProp margin, int from, int to) =>
            from == to ? [] : [NewOrbSetProperty(idScroller, margin, to)];
    }
}
