namespace Brisendal;

/// <summary>
/// A double-buffered queue between one producer side and one consumer thread: producers append to the produce
/// queue under the lock; the consumer exchanges the two queues (<see cref="Switch"/>) and then drains its consume
/// queue without the lock.
/// </summary>
public sealed class SwitchQueue<T>
{
    // Guards the exchange and every producer access; the consumer's Pop and Empty run without it.
    readonly object gate = new();
    Queue<T> mConsumeQueue;
    Queue<T> mProduceQueue;

    public SwitchQueue(int capacity = 16)
    {
        mConsumeQueue = new Queue<T>(capacity);
        mProduceQueue = new Queue<T>(capacity);
    }

    public void Push(T item)
    {
        lock (gate) mProduceQueue.Enqueue(item);
    }

    public void Switch()
    {
        lock (gate) (mConsumeQueue, mProduceQueue) = (mProduceQueue, mConsumeQueue);
    }

    public T Pop() => mConsumeQueue.Dequeue();

    public bool Empty() => mConsumeQueue.Count == 0;

    public void Clear()
    {
        lock (gate)
        {
            mConsumeQueue.Clear();
            mProduceQueue.Clear();
        }
    }
}
