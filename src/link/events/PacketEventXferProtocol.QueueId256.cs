namespace Kesp.Halvo;

public sealed partial class PacketEventXferProtocol
{
    /// <summary>A queue that also finds an element by its 8-bit id in one step.</summary>
    public sealed class ByteBufferQueueId256<T>(int powerOf2SizeOfBuffer, int queueStartingCapacity)
        : ByteBufferQueue<T>(powerOf2SizeOfBuffer, queueStartingCapacity) where T : class, IRingBufferElementId256, new()
    {
        private readonly T?[] enqueuedElementOfId = new T?[256];

        public override void Clear()
        {
            lock (mutualLock)
            {
                base.Clear();
                Array.Clear(enqueuedElementOfId);
            }
        }

        public override T? Enqueue(ReadOnlySpan<byte> data, int lenData, int startOffset = 0, Action<T>? init = null) =>
            throw new NotSupportedException("Enqueue should never be called on ByteBufferQueueId256.  Call EnqueueWithId instead.");

        /// <summary>
        /// Gives the new element, or null when the ring has no room. It takes the id over from an element that has it.
        /// </summary>
        public T? EnqueueWithId(byte id, ReadOnlySpan<byte> data, int lenData, int startOffset = 0)
        {
            lock (mutualLock)
            {
                var element = base.Enqueue(data, lenData, startOffset);
                if (element is not null)
                {
                    element.Id = id;
                    enqueuedElementOfId[id] = element;
                }

                return element;
            }
        }

        public T? FindById256(int id)
        {
            lock (mutualLock)
            {
                return enqueuedElementOfId[(byte)id];
            }
        }

        /// <summary>Copies an element out and, even if that fails, frees its id. It stays queued until it is released.</summary>
        public bool ConsumeElementBytes(Span<byte> dest, T element)
        {
            lock (mutualLock)
            {
                element.IsDiscardable = true;
                FreeId(element);
                return CopyElementBytes(dest, element);
            }
        }

        /// <summary>Lets an element go undelivered once another has taken its id over. It stays queued until it is released.</summary>
        public void Withdraw(T element)
        {
            lock (mutualLock)
            {
                element.IsDiscardable = true;
                FreeId(element);
            }
        }

        protected override void OnReleased(T element) => FreeId(element);

        /// <summary>By the time a consumed element reaches the head, a newer one may have its id.</summary>
        private void FreeId(T element)
        {
            if (enqueuedElementOfId[element.Id] == element)
            {
                enqueuedElementOfId[element.Id] = null;
            }
        }
    }
}
