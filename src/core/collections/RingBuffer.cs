/*
 * Queues items in an array whose used part starts at the head and may run past the end to the
 * first slots. Write fills the slot after the newest item, TryRead takes the one at the head, and
 * both wrap by the remainder of the capacity. Growing and ResetHead share MoveTo, which lays the
 * items out from slot 0.
 */
using System.Diagnostics.CodeAnalysis;

namespace Tickroom.Core;

/// <summary>A first-in, first-out queue on a circular array that doubles when full. For one thread.</summary>
public class RingBuffer<T>
{
    private T[] _buffer;
    private int _head;

    public RingBuffer(int capacity)
    {
        if (capacity <= 0)
        {
            throw new ArgumentException("Capacity must be positive", nameof(capacity));
        }

        _buffer = new T[capacity];
    }

    public int Count { get; private set; }

    public int Capacity => _buffer.Length;

    public bool IsEmpty => Count == 0;

    public bool IsFull => Count == Capacity;

    public void Write(T item)
    {
        if (IsFull)
        {
            MoveTo(new T[Capacity * 2]);
        }

        // Computed after any growth, which changes both head and capacity. With capacity 4, head 3
        // and 2 items, the slot is 5 % 4 = 1.
        _buffer[(_head + Count) % Capacity] = item;
        Count++;
    }

    public T Read() => TryRead(out T? item) ? item : throw new InvalidOperationException("Buffer is empty");

    /// <summary>Always true, since a full buffer grows.</summary>
    public bool TryWrite(T item)
    {
        Write(item);
        return true;
    }

    public bool TryRead([MaybeNullWhen(false)] out T item)
    {
        if (IsEmpty)
        {
            item = default;
            return false;
        }

        item = _buffer[_head];
        _head = (_head + 1) % Capacity;
        Count--;
        return true;
    }

    public void Clear()
    {
        Array.Clear(_buffer);
        _head = 0;
        Count = 0;
    }

    /// <summary>Moves the oldest item to the first slot, keeping the order.</summary>
    public void ResetHead()
    {
        if (!IsEmpty && _head != 0)
        {
            MoveTo(new T[Capacity]);
        }
    }

    private void MoveTo(T[] buffer)
    {
        // With capacity 4, head 3 and 3 items, one item lies before the wrap and two after it;
        // without a wrap the second copy has length 0.
        int beforeWrap = Math.Min(Count, Capacity - _head);
        Array.Copy(_buffer, _head, buffer, 0, beforeWrap);
        Array.Copy(_buffer, 0, buffer, beforeWrap, Count - beforeWrap);
        _buffer = buffer;
        _head = 0;
    }
}
