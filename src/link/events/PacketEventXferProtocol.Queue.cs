namespace Kesp.Halvo;

public sealed partial class PacketEventXferProtocol
{
    /// <summary>
    /// Items of any length, whose bytes lie in a ring in the order of their arrival. They leave from the head only.
    /// </summary>
    public class ByteBufferQueue<T>(int powerOf2SizeOfBuffer, int queueStartingCapacity) where T : class, IRingBufferElement, new()
    {
        private readonly ByteRingBufferPowerOf2 ringBuffer = new(powerOf2SizeOfBuffer);
        private readonly List<T> queueElements = new(queueStartingCapacity);
        private readonly Queue<T> pool = new();

        /// <summary>Every operation takes it; hold it across operations that belong together. Re-entrant.</summary>
        public Lock mutualLock { get; } = new();

        public int count
        {
            get
            {
                lock (mutualLock)
                {
                    return queueElements.Count;
                }
            }
        }

        public int NumItemsEnqueued => count;

        public bool isQueueEmpty => count == 0;

        public int BytesBuffered
        {
            get
            {
                lock (mutualLock)
                {
                    return ringBuffer.numBytesUsed;
                }
            }
        }

        public T GetElement(int i)
        {
            lock (mutualLock)
            {
                return queueElements[i];
            }
        }

        public virtual void Clear()
        {
            lock (mutualLock)
            {
                ringBuffer.Clear();
                queueElements.Clear();
            }
        }

        /// <summary>Gives the new element, or null when the ring has no room.</summary>
        public virtual T? Enqueue(ReadOnlySpan<byte> data, int lenData, int startOffset = 0, Action<T>? init = null)
        {
            lock (mutualLock)
            {
                int startIndex = ringBuffer.WriteBytes(data, lenData, startOffset);
                if (startIndex < 0)
                {
                    return null;
                }

                var element = AllocateRingBufferElement();
                (element.IsDiscardable, element.Length, element.StartIndex) = (false, lenData, startIndex);
                init?.Invoke(element);
                queueElements.Add(element);
                return element;
            }
        }

        /// <summary>Takes the head out and gives its length: 0 when there is none, or when it does not fit and is lost.</summary>
        public int Dequeue(Span<byte> dest, Action<T>? cleanup = null)
        {
            lock (mutualLock)
            {
                if (isQueueEmpty)
                {
                    return 0;
                }

                var head = queueElements[0];
                int length = head.Length > 0 && CopyElementBytes(dest, head) ? head.Length : 0;
                ReleaseHead(cleanup);
                return length;
            }
        }

        /// <summary>A removable element behind one that is not has to wait.</summary>
        public void DequeueWhile(Predicate<T> isRemovable, Action<T>? cleanup = null)
        {
            lock (mutualLock)
            {
                while (queueElements.Count > 0 && isRemovable(queueElements[0]))
                {
                    ReleaseHead(cleanup);
                }
            }
        }

        public bool CopyElementBytes(Span<byte> dest, int iElement)
        {
            lock (mutualLock)
            {
                return CopyElementBytes(dest, queueElements[iElement]);
            }
        }

        /// <summary>False, with nothing copied, when the destination is too short.</summary>
        public bool CopyElementBytes(Span<byte> dest, T element)
        {
            lock (mutualLock)
            {
                return dest.Length >= element.Length && ringBuffer.PeekCopy(element.StartIndex, dest, element.Length);
            }
        }

        /// <summary>Visits the elements from the head until a call answers false.</summary>
        public void CallForEach(Func<int, T, bool> doFunc)
        {
            lock (mutualLock)
            {
                for (int i = 0; i < queueElements.Count && doFunc(i, queueElements[i]); i++)
                {
                }
            }
        }

        public T? Find(Predicate<T> isMatch)
        {
            lock (mutualLock)
            {
                return queueElements.Find(isMatch);
            }
        }

        public int FindIndex(Predicate<T> isMatch)
        {
            lock (mutualLock)
            {
                return queueElements.FindIndex(isMatch);
            }
        }

        /// <summary>Runs under the lock for every element that leaves the head.</summary>
        protected virtual void OnReleased(T element)
        {
        }

        private T AllocateRingBufferElement() => pool.TryDequeue(out var spare) ? spare : new T();

        private void ReleaseHead(Action<T>? cleanup)
        {
            var head = queueElements[0];
            queueElements.RemoveAt(0);
            ringBuffer.RemoveBytes(head.Length);
            OnReleased(head);
            cleanup?.Invoke(head);
            pool.Enqueue(head);
        }
    }
}
